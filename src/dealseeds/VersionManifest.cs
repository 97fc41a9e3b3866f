using System.Text.Json;

namespace Decklore;

/// <summary>A seed manifest: a dotted version and the seed files with their digests.</summary>
public sealed class VersionManifest
{
    public string? md5 { get; set; } = "";

    public string? version { get; set; } = "1.0";

    public List<SeedFileInfo>? fileList { get; set; } = new();

    /// <summary>The manifest used when the package has none: version 1.0 with no files.</summary>
    public static VersionManifest Default() => new();

    public bool Contains(SeedFileInfo fileInfo) =>
        fileList is not null && fileList.Any(f => f.name == fileInfo.name && f.md5 == fileInfo.md5);

    /// <summary>Reads a manifest; fails with <see cref="JsonException"/> when it is not one or its version is not dotted.</summary>
    public static VersionManifest Parse(string json)
    {
        var m = JsonSerializer.Deserialize<VersionManifest>(json, SerializeTool.Compact)
            ?? throw new JsonException("The version file holds the JSON null; it must be an object with version and fileList.");
        m.fileList ??= new();
        if (!System.Version.TryParse(m.version, out _))
            throw new JsonException($"The version file's version \"{m.version}\" is not a dotted version such as 1.0 or 1.2.3.");
        return m;
    }

    /// <summary>Compares the versions component by component; a missing build or revision is below any present one.</summary>
    public static int Compare(VersionManifest a, VersionManifest b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return ParseVersion(a).CompareTo(ParseVersion(b));
    }

    public static bool operator >(VersionManifest a, VersionManifest b) => Compare(a, b) > 0;

    public static bool operator <(VersionManifest a, VersionManifest b) => Compare(a, b) < 0;

    public static bool operator >=(VersionManifest a, VersionManifest b) => Compare(a, b) >= 0;

    public static bool operator <=(VersionManifest a, VersionManifest b) => Compare(a, b) <= 0;

    private static System.Version ParseVersion(VersionManifest m) =>
        System.Version.TryParse(m.version, out var v)
            ? v
            : throw new FormatException($"The seed manifest version \"{m.version}\" is not a dotted version of two to four numbers such as 1.0.");
}
