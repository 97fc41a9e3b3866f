namespace Engine.Native;

/// <summary>
/// A handle on an Android-side class, for calling its static methods by name. The class is
/// looked up in <see cref="AndroidJavaClassRegistry"/> at each call, so a handle may be made
/// before the class is registered. Arguments cross as string (or null), int, bool, long and double (prices).
/// </summary>
public sealed class AndroidJavaClass : IDisposable
{
    public AndroidJavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls a static method whose result is not needed.</summary>
    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    /// <summary>Calls a static method and returns its result as <typeparamref name="T"/> (string, int, bool, long, float or double).</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        var result = Invoke(method, args);
        switch (result)
        {
            case T same:
                return same;
            case null when default(T) is null:
                return default!;
            case null:
                throw new InvalidOperationException($"{ClassName}.{method} returned nothing, but the caller expects a {typeof(T).Name}.");
            case IConvertible when typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(float) || typeof(T) == typeof(double):
                try
                {
                    return (T)Convert.ChangeType(result, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (Exception ex) when (ex is OverflowException or InvalidCastException or FormatException)
                {
                    throw new InvalidCastException($"{ClassName}.{method} returned {result.GetType().Name} {result}, which does not convert to {typeof(T).Name}.", ex);
                }
            default:
                throw new InvalidCastException($"{ClassName}.{method} returned a {result.GetType().Name}, but the caller expects a {typeof(T).Name}.");
        }
    }

    public void Dispose()
    {
    }

    private object? Invoke(string method, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        args ??= [null];
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not (null or string or int or bool or long or double))
                throw new ArgumentException($"{ClassName}.{method}: argument {i + 1} is a {args[i]!.GetType().Name}; Android calls take string, int, bool, long and double arguments only.", nameof(args));
        }
        var handler = AndroidJavaClassRegistry.Find(ClassName)
            ?? throw new AndroidJavaException($"Android class '{ClassName}' is not registered; register it with {nameof(AndroidJavaClassRegistry)}.{nameof(AndroidJavaClassRegistry.Register)} before calling {method}.");
        var body = handler.Find(method)
            ?? throw new AndroidJavaException($"Android class '{ClassName}' has no static method '{method}'; add it to the class's {nameof(AndroidJavaClassHandler)}.");
        return body((object?[])args.Clone());
    }
}

/// <summary>A call to the Android side that could not be made, or that failed there.</summary>
public sealed class AndroidJavaException(string message, Exception? inner = null) : Exception(message, inner);
