namespace Engine.Core;

/// <summary>
/// Scenes are built by code: a named builder creates the scene's objects. Loading a scene
/// destroys every root that was not marked to survive scene loads, then runs the builder.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private static string? pending;

    public static string ActiveScene { get; private set; } = string.Empty;

    public static event Action<string>? SceneLoaded;

    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    /// <summary>Loads at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        EnsureKnown(name);
        pending = name;
    }

    /// <summary>Loads at once (start-up, tests).</summary>
    public static void LoadSceneNow(string name)
    {
        EnsureKnown(name);
        pending = null;
        foreach (var root in SceneRegistry.Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad && !root.IsDestroyed) root.DestroyNow();
        }
        ActiveScene = name;
        builders[name]();
        SceneLoaded?.Invoke(name);
    }

    internal static void ApplyPending()
    {
        if (pending is { } name) LoadSceneNow(name);
    }

    internal static void Clear()
    {
        pending = null;
        ActiveScene = string.Empty;
    }

    private static void EnsureKnown(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered; call {nameof(SceneManager)}.{nameof(Register)} first.", nameof(name));
    }
}
