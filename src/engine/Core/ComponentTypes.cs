using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Finds component types by name, for callers that cannot name a type (scripts, templates).
/// Types of every loaded assembly are searched by full name, then by simple name; an ambiguous
/// simple name is refused rather than guessed.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> cache = new(StringComparer.Ordinal);

    /// <summary>Registers a type under a name of the caller's choice (it wins over the search).</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        registered[name] = type;
        cache.Clear();
    }

    public static Type? Resolve(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (registered.TryGetValue(name, out var t)) return t;
        return cache.GetOrAdd(name, Search);
    }

    private static Type? Search(string name)
    {
        Type? bySimple = null;
        var ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try { types = assembly.GetExportedTypes(); }
            catch (Exception ex) when (ex is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { continue; }
            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
                if (type.FullName == name) return type;
                if (type.Name != name) continue;
                if (bySimple is not null && bySimple != type) ambiguous = true;
                bySimple ??= type;
            }
        }
        if (ambiguous)
            throw new ArgumentException($"The component name '{name}' matches more than one type; use the full name, e.g. '{bySimple!.FullName}'.", nameof(name));
        return bySimple;
    }
}
