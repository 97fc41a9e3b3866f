namespace Decklore;

/// <summary>One seed file of a manifest: its name and the MD5 digest of its content.</summary>
public sealed class SeedFileInfo
{
    public string? name { get; set; }

    public string? md5 { get; set; }

    /// <summary>
    /// Whether <paramref name="name"/> is a plain file name: no folder parts, not "." or "..", not rooted.
    /// Manifest names become paths in the cache folder, so nothing else may pass.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..")
            return false;
        if (name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return false;
        return !Path.IsPathRooted(name) && Path.GetFileName(name) == name;
    }
}
