using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>
/// The start-up decision between the packaged content and the hot-update copy "candy": complete
/// staged groups are moved into the candy folder, the copy is verified (signature, then every
/// file's MD5), the usable groups are recorded and <see cref="ResKitUtil.isCandyRes"/> is fixed
/// for the whole run. The update scripts query the results later.
/// </summary>
public static class HotCandyManager
{
    public const string KEY_NOW_CANDY_VERSION = "KEY_NOW_CANDY_VERSION";

    /// <summary>Free megabytes that must be exceeded before downloads are allowed.</summary>
    public const long MinFreeMegabytes = 300;

    public static bool isNeedBackup;
    public static bool isBackupRunning;
    public static bool canDownCandy;
    public static bool isNeedForceCandy;
    public static readonly List<string> availableGroupNames = [];

    /// <summary>Fixes for the whole run where content is loaded from; returns <see cref="isNeedBackup"/>.</summary>
    public static bool CheckStartGame()
    {
        var pkgType = BuildConfig.Instance.pkgType;
        var backup = pkgType == PackageType.BackupPackage;
        var hotpkg = pkgType == PackageType.HotPackage;
        var space = GetFreeSizeEnough();
        if (!space)
        {
            Analytics("g_not_enoughsize", string.Empty);
            Logger.Info("** 空间不足，本次不下载也不备份");
        }
        var useCandy = false;
        if (backup || hotpkg)
        {
            canDownCandy = space;
            try
            {
                useCandy = ChooseCandy();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                // A damaged copy or a failing disk must never stop the game: the packaged content runs.
                Logger.Error("[HotUpdate] start-up update check failed, the packaged content is used: " + ex.Message);
                useCandy = false;
            }
        }
        ResKitUtil.InitCandyName(useCandy);
        Logger.Info(useCandy ? "[HotCandyManager] using the hot-update content" : "[HotCandyManager] using the packaged content");
        return isNeedBackup;
    }

    private static bool ChooseCandy()
    {
        CandySwap.Recover();
        var baseConfig = ResKitUtil.LoadResConfig(null);
        var ready = ResKitUtil.CheckCandyDownAvailable(ResKitUtil.CandyDownPath, baseConfig, true, false);
        List<string> usable;
        if (ready.Count == 0)
        {
            usable = ResKitUtil.CheckCandyAvailable(ResKitUtil.CandyPath, baseConfig, true, false);
        }
        else
        {
            usable = MoveReady(ready, baseConfig);
        }
        foreach (var name in usable) AddAailableGroup(name);
        if (usable.Count == 0 && Directory.Exists(ResKitUtil.CandyPath))
            Analytics("g_use_candy_error", "{\"msg\": \"error_candy\"}");
        return usable.Count > 0;
    }

    // Moves the complete staged groups in as one swap; when the new copy would not verify, the
    // old copy stays as it was and is checked instead.
    private static List<string> MoveReady(List<string> ready, ResConfig? baseConfig)
    {
        Logger.Info("** StartGame 有下载完成的资源可用");
        var down = ResKitUtil.CandyDownPath;
        var hotm = ResKitUtil.LoadManifestOrNull(down, ResKitUtil.HOT_UPDATE_MANIFEST);
        var moved = false;
        if (hotm != null)
        {
            var files = new List<(string, List<FileData>)>();
            foreach (var name in ready)
            {
                var group = hotm.GetGroupByName(name);
                var list = group?.DataList ?? (name == ProjectManifest.DefaultGroup ? hotm.DataList : null);
                if (list != null) files.Add((name, list));
            }
            if (CandySwap.Assemble(down, files))
            {
                if (IsWhole(CandySwap.NextPath) && ResKitUtil.CheckCandyAvailable(CandySwap.NextPath, baseConfig, true, false).Count > 0)
                {
                    CandySwap.Commit();
                    moved = true;
                }
                else
                {
                    Logger.Error("[HotUpdate] the copy with the staged groups is not whole, the current content stays until the other groups are downloaded");
                    CandySwap.Discard();
                }
            }
        }
        var usable = ResKitUtil.CheckCandyAvailable(ResKitUtil.CandyPath, baseConfig, true, false);
        var text = ResKitUtil.LoadTextFromPath(ResConfig.RES_CONFIG_NAME + ".json", ResKitUtil.CandyPath);
        if (usable.Count == 0)
        {
            Analytics("g_use_candy_error", string.IsNullOrEmpty(text) ? "{}" : text);
            return usable;
        }
        var version = ReadResVersion(text);
        if (!string.IsNullOrEmpty(version) && version != Preferences.GetString(KEY_NOW_CANDY_VERSION))
        {
            Preferences.SetString(KEY_NOW_CANDY_VERSION, version);
            Preferences.Save();
        }
        Analytics("g_use_candy_ok", text ?? string.Empty);
        if (hotm != null && moved) ForgetMoved(hotm, usable, down);
        return usable;
    }

    // A copy is taken into use only whole: every group of its signed manifest verifies, so an old
    // or a packaged file never stands beside the new version's files.
    private static bool IsWhole(string copy)
    {
        var manifest = ManifestSignature.LoadVerified(Path.Combine(copy, ResKitUtil.PROJECT_MANIFEST));
        if (manifest == null) return false;
        var passed = ResKitUtil.CheckProjectManifest(manifest, copy, false);
        return manifest.IsFlat ? passed.Count > 0 : manifest.GroupList.Where(g => g.DataList.Count > 0).All(g => passed.Contains(g.Name));
    }

    // The moved files leave the staging folder and "hotUpdate.manifest" keeps only what is still to come.
    private static void ForgetMoved(ProjectManifest hotm, List<string> usable, string down)
    {
        foreach (var name in usable)
        {
            var group = hotm.GetGroupByName(name);
            var list = group?.DataList ?? (name == ProjectManifest.DefaultGroup ? hotm.DataList : null);
            if (list == null) continue;
            foreach (var file in list)
            {
                var path = ContentPaths.Resolve(down, file.Name);
                if (path == null || !File.Exists(path)) continue;
                File.Delete(path);
                Logger.Info("********delete downPath file: " + file.Name);
            }
            if (group != null) hotm.GroupList.Remove(group);
        }
        hotm.DataList.Clear();
        var json = hotm.ToJson();
        var hotPath = string.Format("{0}/hotUpdate.manifest", down);
        AtomicFile.WriteAllText(hotPath, json);
        Logger.Info("********update hotManifest file: " + hotPath + ", content: " + json);
        if (File.Exists(hotPath)) Logger.Info("********update hotManifest success!!!!");
    }

    private static string? ReadResVersion(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return SerializeHelper.FromJson<ResConfigData>(text)?.resVersion;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Analytics(string name, string data)
    {
        try
        {
            if (SDKBridge.Instance.IsInitialized) SDKBridge.Instance.analyticManager.OnEvent(name, data);
        }
        catch (Exception ex) when (ex is Engine.Native.AndroidJavaException or InvalidOperationException)
        {
            // Reporting must never stop start-up.
            Logger.Warning("[HotCandyManager] analytics event " + name + " not sent: " + ex.Message);
        }
    }

    /// <summary>True when the device has more than 300 MB free.</summary>
    public static bool GetFreeSizeEnough()
    {
        long free = 0;
        try
        {
            if (SDKBridge.Instance.IsInitialized) free = SDKBridge.Instance.nativeManager.getPhoneFreeSize();
        }
        catch (Exception ex) when (ex is Engine.Native.AndroidJavaException or InvalidOperationException or InvalidCastException)
        {
            // A device that cannot say how much room it has gets no downloads this run.
            Logger.Warning("[HotCandyManager] free storage unknown: " + ex.Message);
        }
        Log.LogDebugInfo("** 可用空间为: {0} M", free);
        return free > MinFreeMegabytes;
    }

    public static bool GetIsCanDownCandy() => canDownCandy && !isBackupRunning;

    public static bool GetIsNeedForceCandy() => isNeedForceCandy;

    public static void SetBackupComplete() => isBackupRunning = false;

    public static void TryStartBackupOrCandy()
    {
    }

    public static void StartLoadCandyRes() => Logger.Error("要强更新啊");

    public static void StartForceLoadCandyRes() => Logger.Error("要强更新啊");

    public static void AddAailableGroup(string groupName)
    {
        if (availableGroupNames.Contains(groupName)) return;
        availableGroupNames.Add(groupName);
        Log.LogDebugInfo("availableGroupName: {0}", groupName);
    }

    public static bool IsGroupAvailable(string groupName)
    {
        var yes = availableGroupNames.Contains(groupName);
        Log.LogDebugInfo("IsGroupAvailable groupName: {0} {1}", groupName, yes ? "true" : "false");
        return yes;
    }

    /// <summary>Back to the state of a fresh process (tests and a full restart).</summary>
    internal static void ResetForTests()
    {
        isNeedBackup = isBackupRunning = canDownCandy = isNeedForceCandy = false;
        availableGroupNames.Clear();
    }
}
