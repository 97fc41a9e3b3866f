namespace Engine.Storage;

/// <summary>
/// The folders the game reads and writes: the persistent data folder (per user; overridden by
/// "--data-dir DIR" or KLONDIKE_DATA_DIR), the streaming-assets folder next to the executable,
/// and a temporary cache folder.
/// </summary>
public static class StorageRoots
{
    public const string DataDirEnvironmentVariable = "KLONDIKE_DATA_DIR";
    public const string DataDirOption = "--data-dir";

    private static string? persistent;
    private static string? streaming;
    private static string? temporary;
    private static string? warnedUnavailable;

    /// <summary>
    /// The persistent data folder, created on first use. When it cannot be created (its path is a
    /// file, its parent is read-only) the path is still answered, <see cref="IsPersistentDataAvailable"/>
    /// turns false and one warning says that nothing is kept; the game runs on without saving.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            persistent ??= Environment.GetEnvironmentVariable(DataDirEnvironmentVariable) is { Length: > 0 } env
                ? Path.GetFullPath(env)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Klondike");
            EnsurePersistentFolder(persistent);
            return persistent;
        }
    }

    /// <summary>False when the persistent data folder could not be created: nothing written there is kept.</summary>
    public static bool IsPersistentDataAvailable
    {
        get
        {
            var path = PersistentDataPath;
            return Directory.Exists(path);
        }
    }

    private static void EnsurePersistentFolder(string path)
    {
        if (Directory.Exists(path)) return;
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (warnedUnavailable == path) return;
            warnedUnavailable = path;
            Engine.Core.Logger.Warning($"The data folder '{path}' cannot be created ({ex.Message}); the game runs without saving preferences, progress or downloads. Free the path or choose another folder with {DataDirOption}.");
        }
    }

    public static string StreamingAssetsPath => streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string TemporaryCachePath
    {
        get
        {
            temporary ??= Path.Combine(Path.GetTempPath(), "Klondike");
            Directory.CreateDirectory(temporary);
            return temporary;
        }
    }

    /// <summary>Sets the roots explicitly; null leaves a root as it is.</summary>
    public static void Configure(string? persistentDataPath = null, string? streamingAssetsPath = null, string? temporaryCachePath = null)
    {
        if (persistentDataPath is not null) persistent = Path.GetFullPath(persistentDataPath);
        if (streamingAssetsPath is not null) streaming = Path.GetFullPath(streamingAssetsPath);
        if (temporaryCachePath is not null) temporary = Path.GetFullPath(temporaryCachePath);
    }

    /// <summary>Takes "--data-dir DIR" (or "--data-dir=DIR") from the command line.</summary>
    public static void ApplyCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == DataDirOption)
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{DataDirOption} needs a folder, as in '{DataDirOption} ./profile'.");
                Configure(persistentDataPath: args[i + 1]);
                i++;
            }
            else if (a.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                Configure(persistentDataPath: a[(DataDirOption.Length + 1)..]);
            }
        }
    }
}
