namespace Engine.Core;

public enum RuntimePlatform
{
    Desktop,
    Editor,
    Android,
    IPhone,
}

/// <summary>
/// Facts about the running application. The platform flags are chosen once at start-up
/// (for example from the command line) and are fixed after that.
/// </summary>
public static class Application
{
    private static bool platformFixed;

    public static RuntimePlatform Platform { get; private set; } = RuntimePlatform.Desktop;

    public static bool IsEditor { get; private set; }

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    public static string Version { get; set; } = "1.0.0";

    public static string Identifier { get; set; } = "com.klondike.host";

    public static string ProductName { get; set; } = "Klondike";

    public static string DeviceName => Environment.MachineName;

    public static string DeviceModel => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";

    public static string SystemLanguage => System.Globalization.CultureInfo.CurrentUICulture.Name;

    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsFocused => !EngineLoop.IsPaused;

    /// <summary>Raised with true when the application pauses (loses focus) and false when it resumes.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; asset caches drop what nothing holds.</summary>
    public static event Action? UnloadingUnusedAssets;

    /// <summary>Fixes the platform flags; a second call with other values is refused.</summary>
    public static void ConfigurePlatform(RuntimePlatform platform, bool isEditor = false)
    {
        if (platformFixed && (platform != Platform || isEditor != IsEditor))
            throw new InvalidOperationException($"The platform is fixed at start-up to {Platform}; it cannot change to {platform} while running.");
        Platform = platform;
        IsEditor = isEditor;
        platformFixed = true;
    }

    public static string PersistentDataPath => Storage.StorageRoots.PersistentDataPath;

    public static string StreamingAssetsPath => Storage.StorageRoots.StreamingAssetsPath;

    public static string TemporaryCachePath => Storage.StorageRoots.TemporaryCachePath;

    public static void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        EngineLoop.Backend.OpenUrl(url);
    }

    public static string Clipboard
    {
        get => EngineLoop.Backend.GetClipboard();
        set => EngineLoop.Backend.SetClipboard(value ?? string.Empty);
    }

    /// <summary>
    /// Tells asset caches to drop what nothing holds, then collects the managed heap when asked
    /// (a memory warning); a caller about to load again (a restart) passes false, since a forced
    /// full collection there only costs time.
    /// </summary>
    public static void UnloadUnusedAssets(bool collect = true)
    {
        UnloadingUnusedAssets?.Invoke();
        if (collect) GC.Collect();
    }

    public static void Quit() => EngineLoop.Quit();

    internal static void RaisePauseChanged(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>Lets tests choose the platform again.</summary>
    internal static void ResetPlatformForTests()
    {
        platformFixed = false;
        Platform = RuntimePlatform.Desktop;
        IsEditor = false;
    }
}
