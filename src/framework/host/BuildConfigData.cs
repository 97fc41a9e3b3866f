namespace Zor;

/// <summary>The JSON form of the "build_config" resource; absent keys keep these defaults.</summary>
public sealed class BuildConfigData
{
    public bool debug { get; set; }

    public int pkgType { get; set; } = (int)PackageType.Normal;

    public string versionName { get; set; } = "1.0.1";

    public int versionCode { get; set; } = 2;

    public string packageName { get; set; } = string.Empty;

    /// <summary>Read and not used.</summary>
    public string optional { get; set; } = string.Empty;
}
