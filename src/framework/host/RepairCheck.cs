using System.Collections;
using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>
/// Start-up repair of two script bundles on Android: for two known content versions, repair
/// bundles shipped in the package replace the bundles of the hot-update folder, once per
/// installation (the repair file left in the folder marks it done). The Lua start waits for
/// the last outstanding fetch. A fetch lands in a staging folder first; only a whole file (not
/// empty, and its MD5 that of the packaged manifest when that lists it) replaces the bundle,
/// each step in one move, and the mark is written last, so a failed repair runs again next time.
/// </summary>
internal sealed class RepairCheck(Main main)
{
    public const string GameFix = "luagame_fix_ab";
    public const string GameTarget = "luagame_ab";
    public const string CoreFix = "luacore_fix_ab";
    public const string CoreTarget = "luacore_ab";
    public const string BrokenResVersion = "1.60.8";
    public const int BrokenVersionCodeMax = 73;
    public const float FetchSizeHint = 1269.76f;

    public readonly List<string> fixAbList = [];
    public readonly Dictionary<string, string> fixAbNameMap = [];
    public string fixDownPath = string.Empty;
    public int maxCoroutineCount = 2;
    public ProjectManifest? candyManifest;

    private int outstanding;

    /// <summary>Queues the repairs that are needed and starts them; false when none is needed.</summary>
    public bool Begin()
    {
        if (!Platform.IsAndroid) return false;
        var config = ResKitUtil.LoadResConfig(ResKitUtil.LoadABPath);
        if (config is null)
        {
            Logger.Warning("[Main] The resource configuration at the load path cannot be read; the bundle repair check is skipped.");
            return false;
        }
        if (!config.IsValid)
        {
            // The defaults stand for an unknown version, not for one of the broken ones.
            Logger.Warning("[Main] The resource configuration at the load path has no valid version; the bundle repair check is skipped.");
            return false;
        }
        var candy = ResKitUtil.CandyPath;
        if (config.resVersion == BrokenResVersion && !File.Exists(Path.Combine(candy, GameFix))) Queue(GameFix, GameTarget);
        if (config.versionCode <= BrokenVersionCodeMax && !File.Exists(Path.Combine(candy, CoreFix))) Queue(CoreFix, CoreTarget);
        if (fixAbList.Count == 0) return false;

        var streaming = Application.StreamingAssetsPath;
        fixDownPath = streaming.StartsWith('/') ? "file://" + streaming : streaming;
        for (var i = 0; i < maxCoroutineCount && fixAbList.Count > 0; i++) StartNext();
        return true;
    }

    private void Queue(string fix, string target)
    {
        fixAbList.Add(fix);
        fixAbNameMap[fix] = target;
    }

    private void StartNext()
    {
        var name = fixAbList[0];
        fixAbList.RemoveAt(0);
        outstanding++;
        var item = new DownLoadAsset(fixDownPath, name, StagingPath, FetchSizeHint);
        main.StartRoutine(item.Download(OnFetched));
    }

    /// <summary>Where fetches land before they are checked; a sibling of the hot-update folder.</summary>
    public static string StagingPath => ResKitUtil.CandyPath + "_repair";

    private void OnFetched(DownLoadItem item)
    {
        outstanding--;
        var candy = ResKitUtil.CandyPath;
        var staged = Path.Combine(StagingPath, item.FileName);
        try
        {
            if (!File.Exists(staged))
            {
                // Nothing to install; go on so that start-up is never left waiting.
                Logger.Error("[Main] Repair fetch left no file: " + item.FileName + "; start-up goes on without it.");
            }
            else if (fixAbNameMap.TryGetValue(item.FileName, out var target) && IsWhole(staged, item.FileName))
            {
                Install(staged, item.FileName, target, candy);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk, say: what was installed stays whole, the mark is not written, and the
            // repair runs again at the next start.
            Logger.Error("[Main] The repair " + item.FileName + " could not be installed: " + ex.Message + "; it is tried again at the next start.");
        }
        finally
        {
            TryDelete(staged);
        }

        if (fixAbList.Count > 0) StartNext();
        else if (outstanding == 0) main.StartLua();
    }

    // A fetch is whole when it has bytes and, where the packaged manifest lists it, its MD5.
    private static bool IsWhole(string staged, string name)
    {
        var length = new FileInfo(staged).Length;
        if (length == 0)
        {
            Logger.Error("[Main] The repair fetch " + name + " is empty; it is not installed.");
            return false;
        }
        ProjectManifest? packaged = null;
        try { packaged = ResKitUtil.LoadProjectManifest(null, "project.manifest"); }
        catch (System.Text.Json.JsonException) { }
        var listed = packaged?.DataList.FirstOrDefault(f => f.Name == name);
        if (listed is null) return true;
        var md5 = MD5.BuildFileMd5(staged);
        // The size unit is the content build's own; an equal MD5 already means the whole file.
        if (md5 == listed.Md5) return true;
        Logger.Error("[Main] The repair fetch " + name + " (" + length + " bytes, MD5 " + md5 + ") does not match the packaged manifest (MD5 " + listed.Md5 + "); it is not installed.");
        return false;
    }

    private void Install(string staged, string fixName, string target, string candy)
    {
        var targetPath = Path.Combine(candy, target);
        AtomicFile.Copy(staged, targetPath);
        RecordInManifest(target, targetPath, candy);
        // The mark goes last: with it the repair counts as done.
        AtomicFile.Copy(staged, Path.Combine(candy, fixName));
    }

    private void RecordInManifest(string target, string targetPath, string candy)
    {
        if (candyManifest is null)
        {
            try
            {
                candyManifest = ResKitUtil.LoadProjectManifest(candy, "project.manifest");
            }
            catch (System.Text.Json.JsonException ex)
            {
                Logger.Warning("[Main] The project.manifest of the hot-update folder is damaged (" + ex.Message + ").");
            }
        }
        if (candyManifest is null)
        {
            Logger.Warning("[Main] No readable project.manifest in the hot-update folder; " + target + " was replaced but its MD5 is not recorded.");
            return;
        }
        foreach (var file in candyManifest.DataList)
        {
            if (file.Name != target) continue;
            file.Md5 = MD5.BuildFileMd5(targetPath) ?? string.Empty;
            Logger.Info("update " + target + " md5 success!!!");
            break;
        }
        // Written beside and moved over, so a failed write never leaves the copy without a manifest.
        var manifestPath = string.Format("{0}/project.manifest", candy);
        AtomicFile.WriteAllText(manifestPath, candyManifest.ToJson());
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
