using System.Reflection;
using Engine.Core;

namespace Decklore;

/// <summary>
/// The seed download settings on a scene object that survives scene loads; its routines carry the
/// library's downloads, advanced once per frame.
/// </summary>
public sealed class SeedSetting : Behaviour
{
    public const string ObjectName = "SeedSetting";

    /// <summary>Held for the scripts; the library's own downloads do not use it.</summary>
    public string FallbackUrl = "";

    public string CacheDirName = "Seed";

    /// <summary>
    /// The seed CDN base address. Its default is the build setting DeckloreSeedCdnBaseUrl; the host may
    /// replace it at start-up (a command-line switch, tests).
    /// </summary>
    public static string CdnBaseUrl { get; set; } = BuildSettingUrl();

    /// <summary>The download folder: the base address followed by "/decklore", or "/decklore_test" in debug.</summary>
    public string Url => DefaultUrl;

    internal static string DefaultUrl => CdnBaseUrl.TrimEnd('/') + (SeedSystem.IsDebug ? "/decklore_test" : "/decklore");

    public string CachePath => Path.Combine(Application.PersistentDataPath, CacheDirName);

    /// <summary>The scene's SeedSetting, or a new one on a new object "SeedSetting" kept across scene loads.</summary>
    public static SeedSetting GetSeedSetting()
    {
        var existing = GameObject.FindObjectsOfType<SeedSetting>().FirstOrDefault(s => !s.IsDestroyed);
        if (existing is not null)
            return existing;
        var go = new GameObject(ObjectName);
        var setting = go.AddComponent<SeedSetting>();
        DontDestroyOnLoad(go);
        return setting;
    }

    private static string BuildSettingUrl() =>
        typeof(SeedSetting).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DeckloreSeedCdnBaseUrl")?.Value ?? "";
}
