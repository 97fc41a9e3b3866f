using Engine.Storage;

namespace Zor;

/// <summary>Built-in text resources of the engine.</summary>
public static class ResourcesTools
{
    /// <summary>The text of the built-in text resource at <paramref name="path"/> (no extension), or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BuiltinResources.LoadText(path);
    }
}
