using System.Runtime.CompilerServices;

namespace LuaBinding;

/// <summary>
/// Modules compiled once per process, by the identity their loader gave them (see
/// <see cref="ModuleSource.Identity"/>), kept as long as that identity lives. The binary chunks
/// here are only ever ones this process compiled from source and dumped itself; nothing from
/// outside is loaded as bytecode.
/// </summary>
internal static class CompiledChunks
{
    private sealed record Entry(string Name, byte[] Dump);

    private static readonly ConditionalWeakTable<object, Entry> Table = new();

    public static bool TryGet(object identity, string name, out byte[] dump)
    {
        if (Table.TryGetValue(identity, out var entry) && entry.Name == name)
        {
            dump = entry.Dump;
            return true;
        }
        dump = [];
        return false;
    }

    public static void Keep(object identity, string name, byte[] dump) => Table.AddOrUpdate(identity, new Entry(name, dump));
}
