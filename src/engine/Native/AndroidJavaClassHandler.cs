using System.Collections.Concurrent;

namespace Engine.Native;

/// <summary>
/// The static methods of one simulated Android class: each name maps to a function of the
/// call's arguments (strings, which may be null, ints, bools and longs) returning the result,
/// or null for a void method.
/// </summary>
public sealed class AndroidJavaClassHandler
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) a method; returns this handler for chaining.</summary>
    public AndroidJavaClassHandler On(string method, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        ArgumentNullException.ThrowIfNull(body);
        methods[method] = body;
        return this;
    }

    /// <summary>Adds a void method.</summary>
    public AndroidJavaClassHandler On(string method, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return On(method, args =>
        {
            body(args);
            return null;
        });
    }

    public bool Has(string method) => methods.ContainsKey(method);

    internal Func<object?[], object?>? Find(string method) => methods.TryGetValue(method, out var m) ? m : null;
}
