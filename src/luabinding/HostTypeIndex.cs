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
    // Full name to the type definition's token (0 when the type was listed already loaded).
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly List<string> _outsideNamespaces = [];

    private HostTypeIndex(Assembly assembly)
    {
        _assembly = assembly;
        if (!TryReadMetadata(assembly))
            ReadLoadedTypes(assembly);
    }

    public static HostTypeIndex For(Assembly assembly) =>
        Indexes.GetOrAdd(assembly, a => new Lazy<HostTypeIndex>(() => new HostTypeIndex(a))).Value;

    public Type? FindType(string fullName) =>
        _names.TryGetValue(fullName, out var token) ? _types.GetOrAdd(fullName, static (name, arg) => arg.Self.Resolve(name, arg.Token), (Self: this, Token: token)) : null;

    // By token: no type-name parsing, which costs its own warm-up on first use.
    private Type? Resolve(string fullName, int token)
    {
        try
        {
            if (token != 0)
                return _assembly.ManifestModule.ResolveType(token);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException)
        {
        }
        return _assembly.GetType(fullName, throwOnError: false);
    }

    public bool IsNamespace(string name) => _namespaces.Contains(name);

    /// <summary>The names of the types that are in no namespace.</summary>
    public IReadOnlyList<string> OutsideNamespaces => _outsideNamespaces;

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
            Add(ns.Length == 0 ? name : ns + "." + name, ns, System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle));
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
            Add(type.FullName, type.Namespace, 0);
        }
    }

    private void Add(string fullName, string? ns, int token)
    {
        if (!_names.TryAdd(fullName, token))
            return;
        if (string.IsNullOrEmpty(ns))
            _outsideNamespaces.Add(fullName);
        while (!string.IsNullOrEmpty(ns) && _namespaces.Add(ns))
        {
            var dot = ns.LastIndexOf('.');
            ns = dot < 0 ? null : ns[..dot];
        }
    }
}
