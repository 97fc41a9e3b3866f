using System.Globalization;
using System.Text.RegularExpressions;

namespace Zor;

/// <summary>
/// The validated resource configuration of one content copy: the version "base.code.versions"
/// and the catalog groups to load at start. An invalid version keeps the defaults and no groups.
/// </summary>
public sealed partial class ResConfig
{
    public static readonly string RES_CONFIG_NAME = "resources_config";

    public ResConfig(ResConfigData? data)
    {
        data ??= new ResConfigData();
        p = data.p;
        r = data.r;
        c = data.c;
        if (!IsResVersion(data.resVersion))
        {
            IsValid = false;
            group = [];
            Log.LogDebugError("ResConfig Error! resVersion = {0}", data.resVersion);
            return;
        }
        resVersion = data.resVersion;
        var parts = ConvertResVersion();
        baseVersion = parts[0];
        versionCode = parts[1];
        versions = parts[2];
        group = [];
        foreach (var name in data.group ?? [])
        {
            // A null or empty name names no catalog file; the other groups still load.
            if (string.IsNullOrEmpty(name)) Engine.Core.Logger.Warning("[ResConfig] an empty or null name in the \"group\" list of " + RES_CONFIG_NAME + ".json is skipped.");
            else group.Add(name);
        }
    }

    /// <summary>False when the file's version was not valid and the defaults stand in for it.</summary>
    public bool IsValid { get; } = true;

    public string resVersion { get; } = "1.1.1";

    public int baseVersion { get; } = 1;

    public int versionCode { get; } = 1;

    public int versions { get; } = 1;

    public List<string> group { get; }

    /// <summary>Carried from the file for scripts.</summary>
    public string p { get; }

    public int r { get; }

    public int c { get; }

    /// <summary>Three positive 16-bit numbers separated by '.'.</summary>
    public static bool IsResVersion(string? text)
    {
        // The dots of the pattern are not escaped: it only shapes the text, the split below decides.
        if (text == null || !VersionPattern().IsMatch(text)) return false;
        var parts = text.Split('.');
        if (parts.Length < 3) return false;
        for (var i = 0; i < 3; i++)
        {
            if (!short.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
        }
        return true;
    }

    public int[] ConvertResVersion()
    {
        var parts = resVersion.Split('.');
        return
        [
            short.Parse(parts[0], CultureInfo.InvariantCulture),
            short.Parse(parts[1], CultureInfo.InvariantCulture),
            short.Parse(parts[2], CultureInfo.InvariantCulture),
        ];
    }

    public void ParseData()
    {
    }

    [GeneratedRegex(@"^\d+.\d+.\d+$")]
    private static partial Regex VersionPattern();
}
