using System.Collections.Concurrent;
using System.Reflection;

namespace LuaBinding;

/// <summary>
/// The public types of one assembly by full name, and the namespaces they live in. Built the first
/// time Lua looks into a namespace of the assembly and kept for the process, so replacing a Lua state
/// costs nothing here.
/// </summary>
internal sealed class HostTypeIndex
{
    private static readonly ConcurrentDictionary<Assembly, Lazy<HostTypeIndex>> Indexes = new();

    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);

    private HostTypeIndex(Assembly assembly)
    {
        Type[] exported;
        try
        {
            exported = assembly.GetExportedTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            exported = e.Types.Where(t => t is { IsPublic: true }).ToArray()!;
        }
        foreach (var type in exported)
        {
            // Nested types are reached through their declaring class; generic definitions have no Lua use.
            if (type.IsNested || type.IsGenericTypeDefinition || type.FullName == null)
                continue;
            _types[type.FullName] = type;
            var ns = type.Namespace;
            while (!string.IsNullOrEmpty(ns) && _namespaces.Add(ns))
            {
                var dot = ns.LastIndexOf('.');
                ns = dot < 0 ? null : ns[..dot];
            }
        }
    }

    public static HostTypeIndex For(Assembly assembly) =>
        Indexes.GetOrAdd(assembly, a => new Lazy<HostTypeIndex>(() => new HostTypeIndex(a))).Value;

    public Type? FindType(string fullName) => _types.GetValueOrDefault(fullName);

    public bool IsNamespace(string name) => _namespaces.Contains(name);
}
