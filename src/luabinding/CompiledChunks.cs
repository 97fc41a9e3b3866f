using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace LuaBinding;

/// <summary>
/// Modules compiled once per process. A chunk is kept by the identity its loader gave it (see
/// <see cref="ModuleSource.Identity"/>) as long as that identity lives, or, compiled ahead on
/// another thread (<see cref="LuaState.Precompile"/>), by its name and the digest of its source
/// until the first state that requires it takes it. The binary chunks here are only ever ones
/// this process compiled from source and dumped itself; nothing from outside is loaded as bytecode.
/// </summary>
internal static class CompiledChunks
{
    private sealed record Entry(string Name, byte[] Dump);

    private static readonly ConditionalWeakTable<object, Entry> ByIdentity = new();
    private static readonly ConcurrentDictionary<(string Name, string Digest), byte[]> Ahead = new();

    public static bool TryGet(object identity, string name, out byte[] dump)
    {
        if (ByIdentity.TryGetValue(identity, out var entry) && entry.Name == name)
        {
            dump = entry.Dump;
            return true;
        }
        dump = [];
        return false;
    }

    public static void Keep(object identity, string name, byte[] dump) => ByIdentity.AddOrUpdate(identity, new Entry(name, dump));

    /// <summary>Every chunk kept by identity, as name and dump (any thread).</summary>
    public static List<(string Name, byte[] Dump)> Kept()
    {
        var kept = new List<(string, byte[])>();
        foreach (var (_, entry) in ByIdentity) kept.Add((entry.Name, entry.Dump));
        return kept;
    }

    /// <summary>Keeps a chunk compiled ahead from exactly <paramref name="source"/> (any thread).</summary>
    public static void KeepAhead(string name, ReadOnlySpan<byte> source, byte[] dump) => Ahead[(name, Digest(source))] = dump;

    /// <summary>The chunk compiled ahead from exactly this source under this name, taken once; null when there is none.</summary>
    public static byte[]? TakeAhead(string name, ReadOnlySpan<byte> source) =>
        !Ahead.IsEmpty && Ahead.TryRemove((name, Digest(source)), out var dump) ? dump : null;

    /// <summary>Chunks compiled ahead and not taken yet.</summary>
    public static int AheadCount => Ahead.Count;

    private static string Digest(ReadOnlySpan<byte> source) => Convert.ToHexString(SHA256.HashData(source));
}
