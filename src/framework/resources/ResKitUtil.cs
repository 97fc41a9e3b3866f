using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>
/// Where content lives: the packaged copy (streaming-assets folder and the built-in store) and the
/// hot-update copy "candy" in the persistent data folder. <see cref="isCandyRes"/> chooses between
/// them for the whole run; every path is computed afresh on each access so that it follows the flag.
/// The manifest and availability functions of this class live with the hot-update code.
/// </summary>
public static partial class ResKitUtil
{
    public static readonly string DEFAULT_GROUP = "default_group";
    public static readonly string RESOURCES_GROUP = "resources_group";
    public static readonly string KEY_FIRST_USED_1_OR_0 = "KEY_FIRST_USED_1_OR_0";
    public static readonly string KEY_MAINVANTOR_USED_1_OR_0 = "KEY_MAINVANT_USED_1_OR_0";
    public static readonly string KEY_MAINSCENE_USED_1_OR_0 = "KEY_MAINSCENE_USED_1_OR_0";
    public static readonly string HOT_CANDY = "candy";
    public static readonly string KEY_SIMULATE_AB_IN_EDITOR = "KEY_SIMULATE_AB_IN_EDITOR";

    /// <summary>True when content comes from the hot-update folder; set once by the start-up update check.</summary>
    public static bool isCandyRes = false;

    public static string CandyPath => Path.Combine(StorageRoots.PersistentDataPath, HOT_CANDY);

    /// <summary>A sibling of <see cref="CandyPath"/>: the same text with "_down" appended.</summary>
    public static string CandyDownPath => CandyPath + "_down";

    public static string DefaultABPath => StorageRoots.StreamingAssetsPath;

    public static string LoadABPath => isCandyRes ? CandyPath : StorageRoots.StreamingAssetsPath;

    public static string VantorPicPath => Path.Combine(StorageRoots.PersistentDataPath, "VantorPic");

    public static bool InitCandyName(bool isCandy)
    {
        isCandyRes = isCandy;
        if (BuildConfig.Instance.debug)
            Logger.Info(string.Format("*** AB 加载目录: {0} {1}", isCandyRes ? "True" : "False", LoadABPath));
        return isCandyRes;
    }

    public static bool DeleteCandyDir() => DeleteIfExists(CandyPath);

    public static bool DeleteDownDir() => DeleteIfExists(CandyDownPath);

    public static string AssetBundleName2Url(string name) => string.Format("{0}/{1}", LoadABPath, name);

    public static string AssetBundleUrl2Name(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.Replace(StorageRoots.StreamingAssetsPath + "/", string.Empty, StringComparison.Ordinal)
                  .Replace(StorageRoots.PersistentDataPath + "/", string.Empty, StringComparison.Ordinal);
    }

    /// <summary>
    /// A text file of a content copy: for the packaged copy (null path or the streaming-assets path)
    /// the built-in text asset named like the file without its extension; otherwise the file below
    /// <paramref name="fromPath"/>. Null when there is none.
    /// </summary>
    public static string? LoadTextFromPath(string fileName, string? fromPath)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fromPath == null || fromPath == StorageRoots.StreamingAssetsPath)
        {
            // The built-in store keeps no per-asset cache, so the text is released as soon as it is taken.
            return BuiltinResources.LoadText(Path.ChangeExtension(fileName, null));
        }
        var path = Path.Combine(fromPath, fileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// The resource configuration of a content copy; null, with a log line, when it is missing. A
    /// file that is not a configuration is named in an error and also answers null: made-up defaults
    /// would pass for a real (very old) version and drop the catalog groups without a word.
    /// </summary>
    public static ResConfig? LoadResConfig(string? targetPath)
    {
        var text = LoadTextFromPath(ResConfig.RES_CONFIG_NAME + ".json", targetPath);
        if (string.IsNullOrEmpty(text))
        {
            Logger.Info(string.Format("LoadResConfig ! file: {0} 不存在!!!", targetPath));
            return null;
        }
        ResConfigData? data = null;
        string? problem = null;
        try
        {
            data = SerializeHelper.FromJson<ResConfigData>(text);
        }
        catch (System.Text.Json.JsonException ex)
        {
            problem = ex.Message;
        }
        if (data == null)
        {
            Logger.Info("LoadResConfig 格式化转换错误!!!不应该出现的情况!!!");
            var where = targetPath == null || targetPath == StorageRoots.StreamingAssetsPath
                ? "the packaged built-in asset '" + ResConfig.RES_CONFIG_NAME + "'"
                : Path.Combine(targetPath, ResConfig.RES_CONFIG_NAME + ".json");
            Logger.Error("[ResKitUtil] The resource configuration " + where + " cannot be read" + (problem == null ? "" : ": " + problem) + ". Rebuild or reinstall the content.");
            return null;
        }
        return new ResConfig(data);
    }

    public static ResConfig? getCandyConfig() => Directory.Exists(CandyPath) ? LoadResConfig(CandyPath) : null;

    private static bool DeleteIfExists(string dir)
    {
        if (!Directory.Exists(dir)) return false;
        Directory.Delete(dir, true);
        return true;
    }
}
