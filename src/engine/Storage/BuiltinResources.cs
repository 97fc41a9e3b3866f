using System.Text;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Text and byte assets shipped inside the application, found by path without extension
/// ("build_config", "config/resources_config"). They live in a "Resources" folder next to
/// the executable; tests and tools may add entries in memory, which take precedence.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, byte[]> memory = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? index;
    private static string root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Root
    {
        get => root;
        set
        {
            root = Path.GetFullPath(value);
            index = null;
        }
    }

    public static bool Exists(string path) => Resolve(path) is not null || memory.ContainsKey(Normalize(path));

    public static byte[]? LoadBytes(string path)
    {
        var key = Normalize(path);
        if (memory.TryGetValue(key, out var bytes)) return bytes;
        var file = Resolve(key);
        if (file is null) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (IOException ex)
        {
            Logger.Error($"Built-in resource '{key}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The resource as UTF-8 text (a byte-order mark is dropped), or null when absent.</summary>
    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public static void Register(string path, byte[] bytes) => memory[Normalize(path)] = bytes;

    public static void Register(string path, string text) => Register(path, Encoding.UTF8.GetBytes(text));

    public static void Unregister(string path) => memory.Remove(Normalize(path));

    public static void ClearRegistered() => memory.Clear();

    /// <summary>Forgets the file index, after the folder changed on disk.</summary>
    public static void Refresh() => index = null;

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }

    private static string? Resolve(string key)
    {
        index ??= BuildIndex();
        return index.TryGetValue(Normalize(key), out var file) ? file : null;
    }

    private static Dictionary<string, string> BuildIndex()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return map;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var dot = rel.LastIndexOf('.');
            var slash = rel.LastIndexOf('/');
            var key = dot > slash ? rel[..dot] : rel;
            // Two files that differ only by extension: the first in ordinal order wins, always the same one.
            if (!map.TryGetValue(key, out var existing) || string.CompareOrdinal(file, existing) < 0) map[key] = file;
        }
        return map;
    }
}
