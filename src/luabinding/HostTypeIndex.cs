using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;

namespace LuaBinding;

/// <summary>
/// The public types of one assembly by full name, and the namespaces they live in. Built the first
/// time Lua looks into a namespace of the assembly and kept for the process, so replacing a Lua state
/// costs nothing here. The names come from the assembly's metadata, so only the types Lua names are
/// loaded (listing a large assembly's types loads every one of them, which took tens of milliseconds
/// at start for the runtime's own library).
/// </summary>
internal sealed class HostTypeIndex
{
    private static readonly ConcurrentDictionary<Assembly, Lazy<HostTypeIndex>> Indexes = new();

    private readonly Assembly _assembly;
    private readonly ConcurrentDictionary<string, Type?> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);

    private HostTypeIndex(Assembly assembly)
    {
        _assembly = assembly;
        if (!TryReadMetadata(assembly))
            ReadLoadedTypes(assembly);
    }

    public static HostTypeIndex For(Assembly assembly) =>
        Indexes.GetOrAdd(assembly, a => new Lazy<HostTypeIndex>(() => new HostTypeIndex(a))).Value;

    public Type? FindType(string fullName) =>
        _names.Contains(fullName) ? _types.GetOrAdd(fullName, static (name, assembly) => assembly.GetType(name, throwOnError: false), _assembly) : null;

    public bool IsNamespace(string name) => _namespaces.Contains(name);

    // Public top-level non-generic type definitions, the ones listing the exported types would give.
    private unsafe bool TryReadMetadata(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
            return false;
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            if ((definition.Attributes & TypeAttributes.VisibilityMask) != TypeAttributes.Public || definition.GetGenericParameters().Count > 0)
                continue;
            var ns = reader.GetString(definition.Namespace);
            var name = reader.GetString(definition.Name);
            Add(ns.Length == 0 ? name : ns + "." + name, ns);
        }
        return true;
    }

    private void ReadLoadedTypes(Assembly assembly)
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
            Add(type.FullName, type.Namespace);
        }
    }

    private void Add(string fullName, string? ns)
    {
        _names.Add(fullName);
        while (!string.IsNullOrEmpty(ns) && _namespaces.Add(ns))
        {
            var dot = ns.LastIndexOf('.');
            ns = dot < 0 ? null : ns[..dot];
        }
    }
}
