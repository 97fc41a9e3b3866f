using System.Diagnostics;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>Which groups of the candy copy, and of the staged download, may be used.</summary>
public static partial class ResKitUtil
{
    public const string PROJECT_MANIFEST = "project.manifest";
    public const string HOT_UPDATE_MANIFEST = "hotUpdate.manifest";

    /// <summary>The three files a content copy cannot start without.</summary>
    public static bool CheckCandyConfigFileExists(string targetPath) =>
        File.Exists(Path.Combine(targetPath, PROJECT_MANIFEST))
        && File.Exists(Path.Combine(targetPath, ResConfig.RES_CONFIG_NAME + ".json"))
        && File.Exists(Path.Combine(targetPath, DEFAULT_GROUP + ".bytes"));

    /// <summary>
    /// The groups of the candy copy at <paramref name="targetPath"/> that may be used: only a copy of
    /// the packaged base version, at least its second hot update, whose signed manifest verifies.
    /// </summary>
    public static List<string> CheckCandyAvailable(string targetPath, ResConfig? baseConfig, bool checkMD5, bool check_all)
    {
        var watch = Stopwatch.StartNew();
        if (!CheckCandyConfigFileExists(targetPath))
        {
            Logger.Info(string.Format("** candy 不可用, 配置文件不存在: {0}, 检查耗时 {1} 毫秒", targetPath, watch.ElapsedMilliseconds));
            return [];
        }
        var candy = LoadResConfig(targetPath);
        var result = new List<string>();
        if (candy != null && baseConfig != null && candy.baseVersion == baseConfig.baseVersion && candy.versions >= 2 && checkMD5)
        {
            var manifest = ManifestSignature.LoadVerified(Path.Combine(targetPath, PROJECT_MANIFEST));
            if (manifest != null && ContentPaths.FirstRefused(manifest) is { } refused)
            {
                Logger.Error("[HotUpdate] candy manifest refused, unsafe file name " + refused);
                manifest = null;
            }
            if (manifest != null) result = CheckProjectManifest(manifest, targetPath, check_all);
        }
        if (result.Count > 0)
        {
            var changed = false;
            foreach (var (group, key) in UsedGroupKeys)
            {
                if (!result.Contains(group) || Preferences.GetInt(key) != 0) continue;
                Preferences.SetInt(key, 1);
                changed = true;
            }
            if (changed) Preferences.Save();
        }
        Logger.Info(string.Format("** candy {0}可用, resVersion = {1}, 检查耗时 {2} 毫秒", JsonSerializer.Serialize(result, StartJson.Plain), candy?.resVersion ?? string.Empty, watch.ElapsedMilliseconds));
        return result;
    }

    /// <summary>
    /// The staged groups that are complete and may be moved into use. The staged target manifest
    /// must carry a valid signature and list every file of "hotUpdate.manifest" as it is.
    /// </summary>
    public static List<string> CheckCandyDownAvailable(string targetPath, ResConfig? baseConfig, bool checkMD5, bool check_all)
    {
        var result = new List<string>();
        if (checkMD5)
        {
            var hot = LoadManifestOrNull(targetPath, HOT_UPDATE_MANIFEST);
            if (hot != null && !ListedBySignedTarget(hot, targetPath)) hot = null;
            result = CheckProjectManifest(hot, targetPath, check_all);
            if (result.Count > 0 && Preferences.GetInt(DownLoadManager.KeyIsOldVersion) == 1 && result.Count < hot!.GroupList.Count)
                result.Clear();
            if (result.Count > 0)
            {
                foreach (var (group, key) in UsedGroupKeys)
                {
                    if (CheckUsedGroupAailable(result, group, key, hot!)) continue;
                    result.Clear();
                    Logger.Info(group switch
                    {
                        "FirstActivity" => "** candy_down 不可用, 生效过的分包FirstActivity没下载好",
                        "MainlineVantor" => "** candy_down 不可用, 生效过的分包MainlineVantor 没下载好",
                        _ => "** candy_down 不可用, 生效过的分包MainlineScene没下载好",
                    });
                    return result;
                }
            }
        }
        Logger.Info(string.Format("** candy_down {0}可用", JsonSerializer.Serialize(result, StartJson.Plain)));
        return result;
    }

    /// <summary>True when the manifest has no such group, or it verified, or it was never in use.</summary>
    public static bool CheckUsedGroupAailable(List<string> ret, string groupName, string cacheKey, ProjectManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(ret);
        ArgumentNullException.ThrowIfNull(manifest);
        return manifest.GetGroupByName(groupName) == null || ret.Contains(groupName) || Preferences.GetInt(cacheKey) == 0;
    }

    public static bool IsFirstGroupUsed() => Preferences.GetInt(KEY_FIRST_USED_1_OR_0) == 1;

    public static bool IsMainVantorGroupUsed() => Preferences.GetInt(KEY_MAINVANTOR_USED_1_OR_0) == 1;

    public static bool IsMainSceneGroupUsed() => Preferences.GetInt(KEY_MAINSCENE_USED_1_OR_0) == 1;

    internal static readonly (string Group, string Key)[] UsedGroupKeys =
    [
        // Literal keys: static fields of the other partial files may not be set yet when this one is.
        ("FirstActivity", "KEY_FIRST_USED_1_OR_0"),
        ("MainlineVantor", "KEY_MAINVANT_USED_1_OR_0"),
        ("MainlineScene", "KEY_MAINSCENE_USED_1_OR_0"),
    ];

    /// <summary>A local manifest; a malformed one is logged and read as missing, so start-up goes on.</summary>
    internal static ProjectManifest? LoadManifestOrNull(string? targetPath, string name)
    {
        try
        {
            return LoadProjectManifest(targetPath, name);
        }
        catch (JsonException ex)
        {
            Logger.Error("[HotUpdate] " + targetPath + "/" + name + " is not a valid manifest and is ignored: " + ex.Message);
            return null;
        }
    }

    // "hotUpdate.manifest" is written on the device; what it names is trusted only as far as the
    // signed target manifest beside it lists the same file with the same MD5 and size.
    private static bool ListedBySignedTarget(ProjectManifest hot, string targetPath)
    {
        var target = ManifestSignature.LoadVerified(Path.Combine(targetPath, PROJECT_MANIFEST));
        if (target == null) return false;
        if (ContentPaths.FirstRefused(target) is { } refused)
        {
            Logger.Error("[HotUpdate] staged manifest refused, unsafe file name " + refused);
            return false;
        }
        foreach (var file in hot.DataList.Concat(hot.GroupList.SelectMany(g => g.DataList)))
        {
            if (target.HasSame(file)) continue;
            Logger.Error("[HotUpdate] staged file not listed by the signed manifest, nothing is moved: " + file.Name);
            return false;
        }
        return true;
    }
}
