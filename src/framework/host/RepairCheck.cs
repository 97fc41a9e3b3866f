using System.Collections;
using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>
/// Start-up repair of two script bundles on Android: for two known content versions, repair
/// bundles shipped in the package replace the bundles of the hot-update folder, once per
/// installation (the repair file left in the folder marks it done). The Lua start waits for
/// the last outstanding fetch.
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
        var item = new DownLoadAsset(fixDownPath, name, ResKitUtil.CandyPath, FetchSizeHint);
        main.StartRoutine(item.Download(OnFetched));
    }

    private void OnFetched(DownLoadItem item)
    {
        outstanding--;
        var candy = ResKitUtil.CandyPath;
        var fetched = Path.Combine(candy, item.FileName);
        if (!File.Exists(fetched))
        {
            // Nothing to install; go on so that start-up is never left waiting.
            Logger.Error("[Main] Repair fetch left no file: " + item.FileName + "; start-up goes on without it.");
        }
        else if (fixAbNameMap.TryGetValue(item.FileName, out var target))
        {
            Install(fetched, target, candy);
        }

        if (fixAbList.Count > 0) StartNext();
        else if (outstanding == 0) main.StartLua();
    }

    private void Install(string fetched, string target, string candy)
    {
        var targetPath = Path.Combine(candy, target);
        File.Copy(fetched, targetPath, overwrite: true);
        candyManifest ??= ResKitUtil.LoadProjectManifest(candy, "project.manifest");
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
}
