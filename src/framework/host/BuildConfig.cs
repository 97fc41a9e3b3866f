using System.Text.Json;

namespace Zor;

/// <summary>
/// The build's own configuration, read once from the built-in text resource "build_config" when
/// first used. If that resource is missing or unreadable, the first and every later use fail with
/// the same error.
/// </summary>
public sealed class BuildConfig
{
    /// <summary>Name of the built-in text resource the content build writes.</summary>
    public const string ResourceName = "build_config";

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = StartJson.PropertiesResolver,
    };

    private static Lazy<BuildConfig> s_instance = NewLazy();

    private BuildConfig(BuildConfigData data)
    {
        debug = data.debug;
        pkgType = (PackageType)data.pkgType;
        versionName = data.versionName ?? string.Empty;
        versionCode = data.versionCode;
        packageName = data.packageName ?? string.Empty;
    }

    public bool debug { get; }

    public PackageType pkgType { get; }

    public string versionName { get; }

    public int versionCode { get; }

    public string packageName { get; }

    public static BuildConfig Instance => s_instance.Value;

    public static BuildConfig GetInstance() => Instance;

    public bool IsDebug() => debug;

    public bool isNormalPkg() => pkgType == PackageType.Normal;

    public bool isHotPatch() => pkgType == PackageType.HotPackage;

    public bool isBackupPack() => pkgType == PackageType.BackupPackage;

    /// <summary>A configuration from the JSON text of "build_config"; absent keys keep their defaults.</summary>
    public static BuildConfig FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        BuildConfigData? data;
        try
        {
            data = JsonSerializer.Deserialize<BuildConfigData>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1}, position {e.BytePositionInLine + 1})" : string.Empty;
            throw new InvalidDataException(
                $"The built-in resource \"{ResourceName}\" is not valid: {e.Message}{where}. It must be a JSON object with the keys " +
                "\"debug\" (true/false), \"pkgType\" (0, 1 or 2), \"versionName\" (text), \"versionCode\" (whole number) and \"packageName\" (text).", e);
        }
        if (data == null)
            throw new InvalidDataException($"The built-in resource \"{ResourceName}\" holds null; it must be a JSON object.");
        return new BuildConfig(data);
    }

    private static BuildConfig Load()
    {
        var json = ResourcesTools.LoadText(ResourceName)
            ?? throw new InvalidOperationException(
                $"The built-in resource \"{ResourceName}\" is missing; the content build writes it. Rebuild the content.");
        return FromJson(json);
    }

    // Caches a failure too, so every later use reports the same error.
    private static Lazy<BuildConfig> NewLazy() => new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Makes the next use read the resource again, or use <paramref name="config"/>.</summary>
    internal static void ResetForTests(BuildConfig? config = null) =>
        s_instance = config == null ? NewLazy() : new Lazy<BuildConfig>(config);
}
