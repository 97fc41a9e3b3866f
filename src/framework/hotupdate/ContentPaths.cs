namespace Zor;

/// <summary>
/// File names taken from a downloaded manifest or ad list become paths on the device. A name is
/// accepted only as a plain relative path that stays inside its folder, before anything is written.
/// </summary>
public static class ContentPaths
{
    /// <summary>Why <paramref name="name"/> may not be used as a path below a folder, or null when it may.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Contains('\0')) return "the name holds a NUL character";
        if (name.Contains('\\')) return "the name holds a backslash";
        if (name.Contains(':')) return "the name holds a colon";
        if (name.StartsWith('/') || Path.IsPathRooted(name)) return "the name is an absolute path";
        foreach (var part in name.Split('/'))
        {
            if (part == "..") return "the name holds \"..\"";
            if (part.Length == 0 || part == ".") return "the name holds an empty or \".\" folder part";
        }
        return null;
    }

    /// <summary>The full path of <paramref name="name"/> below <paramref name="root"/>, or null when the name is refused.</summary>
    public static string? Resolve(string root, string? name)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (Refusal(name) is not null) return null;
        var full = Path.GetFullPath(Path.Combine(root, name!));
        var folder = Path.GetFullPath(root);
        if (!folder.EndsWith(Path.DirectorySeparatorChar)) folder += Path.DirectorySeparatorChar;
        return full.StartsWith(folder, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The first name of the manifest (groups and top-level list) that is refused, with the reason; null when all are safe.</summary>
    public static string? FirstRefused(ProjectManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        foreach (var f in manifest.DataList)
        {
            if (Refusal(f?.Name) is { } why) return $"'{f?.Name}': {why}";
        }
        foreach (var g in manifest.GroupList)
        {
            foreach (var f in g.DataList)
            {
                if (Refusal(f?.Name) is { } why) return $"'{f?.Name}': {why}";
            }
        }
        return null;
    }

    /// <summary>
    /// The most body bytes to read for a file the manifest sizes at <paramref name="size"/>: the
    /// size rounded up, with room for the rounding of large sizes to the nearest 32-bit float.
    /// </summary>
    public static long MaxBytesFor(float size)
    {
        if (!(size >= 0) || float.IsInfinity(size)) return 1;
        return (long)Math.Ceiling(size * (1 + 1.0 / (1 << 22))) + 1;
    }

    /// <summary>True when a file of <paramref name="length"/> bytes has the manifest's size (compared at its 32-bit precision).</summary>
    public static bool SizeMatches(long length, float size) => (float)length == size;
}
