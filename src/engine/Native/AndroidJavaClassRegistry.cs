using System.Collections.Concurrent;

namespace Engine.Native;

/// <summary>
/// The Android-side classes reachable through <see cref="AndroidJavaClass"/>, by class name.
/// On the desktop a simulated Android side fills it at start-up. A world reset empties it.
/// </summary>
public static class AndroidJavaClassRegistry
{
    private static readonly ConcurrentDictionary<string, AndroidJavaClassHandler> classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the handler answering static calls on <paramref name="className"/>.</summary>
    public static void Register(string className, AndroidJavaClassHandler handler)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(handler);
        classes[className] = handler;
    }

    public static bool Unregister(string className) => classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => classes.ContainsKey(className);

    public static IReadOnlyCollection<string> ClassNames => classes.Keys.ToArray();

    internal static AndroidJavaClassHandler? Find(string className) => classes.TryGetValue(className, out var h) ? h : null;

    internal static void Clear() => classes.Clear();
}
