using System.Collections;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Zor;

/// <summary>
/// Owns every resource object and the asset catalog. Hands out resources by full name, runs their
/// asynchronous loads with at most <see cref="mMaxCoroutineCount"/> at once (first in, first out),
/// and once per frame frees the resources nobody holds, at the earliest one frame after the last
/// release. A singleton behaviour; main thread only.
/// </summary>
public class ResManager : BehaviourSingleton<ResManager>
{
    private readonly ResDatas mResDatas = new();
    private readonly Dictionary<string, IRes> mResDictionary = new(StringComparer.Ordinal);
    private readonly List<IRes> mResList = [];
    private readonly LinkedList<IEnumeratorTask> mIEnumeratorTaskStack = new();
    private readonly int mMaxCoroutineCount = 8;
    // Bundles of the state before a soft restart, by bundle name: the next state takes them when it
    // loads the same unchanged file again; what it has not taken by its second frame is unloaded.
    private readonly Dictionary<string, (AssetBundle Bundle, string Md5)> mKeptBundles = new(StringComparer.OrdinalIgnoreCase);
    // Other objects of that state the next may take again (the card atlas's sheets), by key.
    private readonly Dictionary<string, EngineObject> mKeptObjects = new(StringComparer.Ordinal);
    private bool mKeeping;
    private int mKeptUntilFrame;
    private ResConfig mConfig = new(null);
    private int mCurrentCoroutineCount;
    private bool mIsResMapDirty;
    private int mDirtyFrame;
    private bool bReLaunched;
    private int mTaskStepDepth;

    /// <summary>Where <see cref="Init"/> reports the content version ("RES_VERSION"); the native layer sets it.</summary>
    public static Action<string, string>? ReportCrashKey { get; set; }

    public ResDatas ResDatas => mResDatas;

    public ResConfig Config => mConfig;

    public int Versions => mConfig.versions;

    public int BaseVersion => mConfig.baseVersion;

    public int VersionCode => mConfig.versionCode;

    public string ResVersion => mConfig.resVersion;

    /// <summary>The hot-update copy's <c>versions</c>, read afresh; 0 when there is no copy.</summary>
    public int CandyVersion => ResKitUtil.LoadResConfig(ResKitUtil.CandyPath)?.versions ?? 0;

    /// <summary>Running load tasks.</summary>
    public int RunningTaskCount => mCurrentCoroutineCount;

    /// <summary>Load tasks waiting for a free slot.</summary>
    public int WaitingTaskCount => mIEnumeratorTaskStack.Count;

    public int ResCount => mResList.Count;

    /// <summary>
    /// The live manager, never made by asking: releasing (often from a destroy callback while the
    /// world is torn down) must not create a manager that would outlive that world.
    /// </summary>
    internal static ResManager? Existing => mInstance is { IsDestroyed: false } m ? m : null;

    /// <summary>The version code of the content in use, for the bundle loading method; 1 without a manager.</summary>
    internal static int CurrentVersionCode => mInstance?.mConfig.versionCode ?? 1;

    /// <summary>Reads the configuration of the content copy in use and loads its catalog groups.</summary>
    public void Init()
    {
        var config = ResKitUtil.LoadResConfig(ResKitUtil.LoadABPath);
        if (config == null)
        {
            // Without a configuration the packaged catalog groups are still worth loading.
            Logger.Error("[ResManager] no resource configuration in " + ResKitUtil.LoadABPath + "; using the defaults. Rebuild the content.");
            config = new ResConfig(null);
        }
        else if (!config.IsValid)
        {
            Logger.Error("[ResManager] the resource configuration in " + ResKitUtil.LoadABPath + " has no valid \"resVersion\"; using the defaults and only the standard catalog groups. Rebuild the content.");
        }
        mConfig = config;
        InitData();
        ReportCrashKey?.Invoke("RES_VERSION", mConfig.resVersion);
    }

    public void InitData()
    {
        mResDatas.LoadAssetDataGroup(ResKitUtil.DEFAULT_GROUP);
        mResDatas.LoadAssetDataGroup(ResKitUtil.RESOURCES_GROUP);
        foreach (var name in mConfig.group)
        {
            if (name != ResKitUtil.DEFAULT_GROUP && name != ResKitUtil.RESOURCES_GROUP) mResDatas.LoadAssetDataGroup(name);
        }
    }

    public void LoadGroupData(string groupName) => mResDatas.LoadAssetDataGroup(groupName);

    public void ClearGroupData() => mResDatas.Reset();

    public IRes? GetRes(string fullName, bool createNew)
    {
        if (mResDictionary.TryGetValue(fullName, out var res)) return res;
        if (!createNew)
        {
            Logger.Info(string.Format("createNew:{0}", false));
            return null;
        }
        res = ResFactory.Create(fullName);
        if (res == null) return null;
        mResDictionary[res.FullName] = res;
        mResList.Add(res);
        return res;
    }

    public T? GetRes<T>(string name) where T : class, IRes => mResDictionary.TryGetValue(name, out var res) ? res as T : null;

    public T? GetAsset<T>(string name) where T : class => mResDictionary.TryGetValue(name, out var res) ? res.Asset as T : null;

    public void PushIEnumeratorTask(IEnumeratorTask? task)
    {
        if (task == null) return;
        mIEnumeratorTaskStack.AddLast(task);
        TryStartNextIEnumeratorTask();
    }

    public void TryStartNextIEnumeratorTask()
    {
        if (mIEnumeratorTaskStack.Count == 0 || mCurrentCoroutineCount >= mMaxCoroutineCount) return;
        StartRoutine(RunTasks(TakeNextTask()));
    }

    public void OnIEnumeratorTaskFinish()
    {
        --mCurrentCoroutineCount;
        // A task that ends inside a task routine hands its slot to that routine, which starts the
        // next task at once instead of a frame later.
        if (mTaskStepDepth == 0) TryStartNextIEnumeratorTask();
    }

    private IEnumeratorTask TakeNextTask()
    {
        var task = mIEnumeratorTaskStack.First!.Value;
        mIEnumeratorTaskStack.RemoveFirst();
        ++mCurrentCoroutineCount;
        return task;
    }

    /// <summary>
    /// Runs a task, then as many queued tasks as its slot allows, in one routine. A task that
    /// throws ends as a failed load: its resource hears false and its slot is freed.
    /// </summary>
    private IEnumerator RunTasks(IEnumeratorTask first)
    {
        var task = first;
        while (true)
        {
            var finished = false;
            void Finish()
            {
                if (finished) return;
                finished = true;
                OnIEnumeratorTaskFinish();
            }
            IEnumerator? steps = null;
            while (true)
            {
                bool moved;
                mTaskStepDepth++;
                try
                {
                    steps ??= task.DoLoadAsync(Finish);
                    moved = steps.MoveNext();
                }
                catch (Exception ex)
                {
                    Logger.Error("[ResManager] a load task failed: " + task + ": " + ex.GetType().Name + ": " + ex.Message);
                    Logger.Exception(ex);
                    if (task is Res res) res.FailAfterError();
                    moved = false;
                }
                finally { mTaskStepDepth--; }
                if (!moved) break;
                yield return steps!.Current;
            }
            // A task that ended without calling back still gives its slot back.
            if (!finished)
            {
                mTaskStepDepth++;
                try { Finish(); }
                finally { mTaskStepDepth--; }
            }
            if (mIEnumeratorTaskStack.Count == 0 || mCurrentCoroutineCount >= mMaxCoroutineCount) yield break;
            task = TakeNextTask();
            TryStartNextIEnumeratorTask();
        }
    }

    /// <summary>Marks the table for the sweep of the next frame.</summary>
    public void ClearOnUpdate()
    {
        mIsResMapDirty = true;
        mDirtyFrame = Time.FrameCount;
    }

    /// <summary>Frees every resource with no holder that is not loading.</summary>
    public void RemoveUnusedRes()
    {
        if (!mIsResMapDirty) return;
        mIsResMapDirty = false;
        for (var i = mResList.Count - 1; i >= 0; i--)
        {
            var res = mResList[i];
            if (res.RefCount <= 0 && res.State != ResState.Loading && res.ReleaseRes())
            {
                mResList.RemoveAt(i);
                mResDictionary.Remove(res.FullName);
            }
        }
    }

    /// <summary>Empties the catalog and drops every resource, unloading bundles even if loaders still hold them.</summary>
    public void ClearAll() => ClearAll(keepBundles: false);

    /// <summary>
    /// Empties the catalog and drops every resource. With <paramref name="keepBundles"/> (a soft
    /// restart) the open bundles stay open for the next state, which takes those it loads again
    /// from the same unchanged file (fonts, card faces: nothing read or decoded twice); the rest are
    /// unloaded after its first frame. Without, bundles are unloaded even if loaders still hold them.
    /// </summary>
    public void ClearAll(bool keepBundles)
    {
        ReleaseKept();
        mResDatas.Reset();
        foreach (var res in mResList.ToArray())
        {
            if (res is Res r) r.Discarded = true;
            if (res is AssetRes) continue;
            if (keepBundles && res is AssetBundleRes bundleRes && bundleRes.HandOver() is { } bundle)
            {
                mKeptBundles[bundle.Name] = (bundle, bundleRes.Md5);
                continue;
            }
            Logger.Info("[ResManager] ClearAll 卸载资源:" + res.FullName);
            res.ReleaseRes();
        }
        mKeeping = keepBundles;
        mKeptUntilFrame = Time.FrameCount + 2;
        mResList.Clear();
        mResDictionary.Clear();
        // What is loaded next (a soft restart) reuses the heap; a forced full collection here only costs time.
        Application.UnloadUnusedAssets(collect: false);
    }

    /// <summary>Stops every load task; their resources stay loading until <see cref="ClearAll"/>.</summary>
    public void ClearAllIEnumeratorTask()
    {
        StopAllRoutines();
        mIEnumeratorTaskStack.Clear();
        mCurrentCoroutineCount = 0;
    }

    public void PrintResInfo()
    {
        var text = new StringBuilder();
        var count = 0;
        foreach (var res in mResList)
        {
            if (res is not AssetBundleRes) continue;
            count++;
            text.Append(count).Append(": ").Append(res).Append("\n\n");
        }
        Logger.Info(string.Format("运行 AB 数量: {0} 个\n{1}", count, text));
    }

    public void SetRelaunched() => bReLaunched = true;

    public bool IsRelaunched() => bReLaunched;

    /// <summary>Bundles kept open from the state before a soft restart, not yet taken.</summary>
    internal int KeptBundleCount => mKeptBundles.Count;

    /// <summary>
    /// The kept bundle read from this very path, when its file is unchanged and the catalog gives the
    /// same checksum; null otherwise. A kept bundle of the same name that does not match is unloaded,
    /// so the fresh read of the new file is not refused as a second load of that name.
    /// </summary>
    internal AssetBundle? TakeKeptBundle(string path, string md5)
    {
        if (mKeptBundles.Count == 0) return null;
        var full = Path.GetFullPath(path);
        foreach (var (name, kept) in mKeptBundles)
        {
            var samePath = string.Equals(Path.GetFullPath(kept.Bundle.FilePath), full, StringComparison.Ordinal);
            if (!samePath && !string.Equals(Path.GetFileName(kept.Bundle.FilePath), Path.GetFileName(full), StringComparison.OrdinalIgnoreCase)) continue;
            mKeptBundles.Remove(name);
            if (samePath && kept.Md5 == md5 && kept.Bundle.IsFileUnchanged()) return kept.Bundle;
            Logger.Info("[ResManager] ClearAll 卸载资源:" + kept.Bundle.FilePath + " (not the file loaded now)");
            kept.Bundle.Unload(true);
            return null;
        }
        return null;
    }

    /// <summary>
    /// During a soft restart (until the new state's second frame), keeps an object of the old
    /// state that the new one may take again under <paramref name="key"/>; true when it is kept (the
    /// caller then leaves it alone: it is destroyed here if nobody takes it).
    /// </summary>
    internal bool KeepForNextState(string key, EngineObject obj)
    {
        if (!mKeeping || obj.IsDestroyed || mKeptObjects.ContainsKey(key)) return false;
        mKeptObjects[key] = obj;
        return true;
    }

    /// <summary>The object kept under <paramref name="key"/> from the state before a soft restart, now the caller's; null when there is none.</summary>
    internal EngineObject? TakeKept(string key) =>
        mKeptObjects.Remove(key, out var obj) && !obj.IsDestroyed ? obj : null;

    private void ReleaseKept()
    {
        mKeeping = false;
        foreach (var obj in mKeptObjects.Values)
        {
            if (!obj.IsDestroyed) DestroyImmediate(obj);
        }
        mKeptObjects.Clear();
        if (mKeptBundles.Count == 0) return;
        foreach (var (bundle, _) in mKeptBundles.Values)
        {
            Logger.Info("[ResManager] ClearAll 卸载资源:" + bundle.FilePath);
            bundle.Unload(true);
        }
        mKeptBundles.Clear();
    }

    /// <summary>The resource under exactly this name, without creating or logging.</summary>
    internal IRes? FindRes(string fullName) => mResDictionary.TryGetValue(fullName, out var res) ? res : null;

    internal static void DisposeForTests() => mInstance = null;

    protected override void Update()
    {
        if (mIsResMapDirty && Time.FrameCount > mDirtyFrame) RemoveUnusedRes();
        if ((mKeeping || mKeptBundles.Count > 0) && Time.FrameCount > mKeptUntilFrame) ReleaseKept();
    }

    protected override void OnDestroy()
    {
        ReleaseKept();
        base.OnDestroy();
    }
}
