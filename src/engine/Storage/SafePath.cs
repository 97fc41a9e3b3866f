namespace Engine.Storage;

/// <summary>
/// Joins a name that was read from a file (a manifest, catalog or configuration entry) to a folder,
/// refusing any name that would reach outside that folder: rooted names, ".." segments, drive or
/// device forms, NUL characters. Both '/' and '\' count as separators, so a name refused on one
/// system is refused on every system.
/// </summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="name"/> below <paramref name="root"/>; throws <see cref="UnsafePathException"/> for a name that leaves it.</summary>
    public static string Join(string root, string name)
    {
        if (TryJoin(root, name, out var full)) return full;
        throw new UnsafePathException(name, root);
    }

    /// <summary>Like <see cref="Join"/>, answering false (and an empty path) instead of throwing.</summary>
    public static bool TryJoin(string root, string? name, out string full)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        full = string.Empty;
        if (!IsSafeName(name)) return false;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.Combine(rootFull, name!.Replace('\\', '/')));
        var prefix = rootFull + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal)) return false;
        full = candidate;
        return true;
    }

    /// <summary>
    /// True for a relative name whose every segment stays inside its folder: not empty, not rooted,
    /// no "." or ".." segment, no empty segment, no NUL, no ':' (drive letters and alternate streams).
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\0') || name.Contains(':')) return false;
        if (Path.IsPathRooted(name) || name[0] is '/' or '\\' or '~') return false;
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }
}

/// <summary>A name read from a file that would lead outside the folder it belongs to.</summary>
public sealed class UnsafePathException(string? name, string root)
    : IOException($"The name '{name}' leaves the folder '{root}': names read from files must be relative, without '..' segments.")
{
    public string? Name { get; } = name;
}
