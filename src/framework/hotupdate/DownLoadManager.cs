using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>
/// Downloads the groups of a new content version into the staging folder while the game runs,
/// driven by the update scripts: fetch the signed target manifest (<see cref="FetchTargetManifest"/>),
/// compare (<see cref="CheckNeedDown"/>), then start groups (<see cref="DownLoadGroup"/>). Two
/// files at a time, each checked by size and MD5, at most four attempts a batch; results go back
/// to the scripts' "HotPatchManager" table as "chunk" texts. Nothing is used before the next start.
/// </summary>
public class DownLoadManager : BehaviourSingleton<DownLoadManager>
{
    public const int DOWNLOADCOUNT = 4;

    /// <summary>The most bytes read for a manifest or its signature.</summary>
    public const long MaxManifestBytes = 4 << 20;

    public string KEY_IS_OLD_VERSION_1_OR_0 => KeyIsOldVersion;

    internal const string KeyIsOldVersion = "KEY_IS_OLD_VERSION_1_OR_0";

    private string mDownLoadUrl = string.Empty;
    private int mDownVersion;
    private string mDownLoadPath = string.Empty;
    private bool bOldDown;
    private ProjectManifest? resourceManifest;
    private readonly ProjectManifest needDownManifest = new();
    private readonly Dictionary<string, FileData> mDownLoadDic = [];
    private readonly Dictionary<string, bool> mDownPath = [];
    private readonly List<DownLoadItem> mAwaitDownLoadList = [];
    private readonly List<DownLoadItem> mLoserDownLoadList = [];
    private readonly List<string> mDowningGroupNames = [];
    private readonly List<string> mWillDownGroupNames = [];
    private readonly int mMaxCoroutineCount = 2;
    private int mTryDownCount;
    private float shownSize;

    public Dictionary<string, DownLoadItem> mAlreadyDownDic = [];
    public Action<bool>? LoadOver;
    public bool IsStartDownload;
    public float LoadSumSize;
    public float EndSumSize;
    public float TheSumSize;
    public DateTime startTime;
    public DateTime endTime;

    /// <summary>Runs the scripts' "HotPatchManager" callbacks; tests replace it to watch them.</summary>
    internal Action<string> RunChunk = DefaultRunChunk;

    // ---- entries of the scripts ----

    public bool CheckNeedDown(string downloadUrl)
    {
        if (Preferences.GetInt(KeyIsOldVersion) == 1)
        {
            Preferences.SetInt(KeyIsOldVersion, 0);
            Preferences.Save();
        }
        return CheckDown(downloadUrl);
    }

    public void DownLoadJson(string url, string downLoadPath, string targetPath, string downloadData, Action<bool>? callback)
    {
        if (Preferences.GetInt(KeyIsOldVersion) == 0)
        {
            Preferences.SetInt(KeyIsOldVersion, 1);
            Preferences.Save();
        }
        bOldDown = true;
        LoadOver = callback;
        if (!CheckDown(url)) return;
        foreach (var group in needDownManifest.GroupList.ToArray()) DownLoadGroup(group.Name);
    }

    /// <summary>
    /// Fetches "project.manifest" and its signature from <paramref name="downloadUrl"/> into the
    /// staging folder; they replace the staged pair only when the signature verifies. Calls back
    /// with true when a verified target manifest is staged.
    /// </summary>
    public void FetchTargetManifest(string downloadUrl, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(downloadUrl);
        if (!TrySetDownLoadPath())
        {
            callback?.Invoke(false);
            return;
        }
        StartRoutine(FetchManifestPair(downloadUrl, callback));
    }

    /// <summary><see cref="FetchTargetManifest"/> for the scripts: the Lua function gets true or false.</summary>
    public void FetchTargetManifestLua(string downloadUrl, NLua.LuaFunction? done)
    {
        var state = LuaManager.Instance!.State;
        var callback = done is null ? null : state.ToAction<bool>(done);
        FetchTargetManifest(downloadUrl, ok => { if (Answerable(state, "manifest")) callback?.Invoke(ok); });
    }

    /// <summary>
    /// Asks the content server for its newest version: "latest.json" ({"resVersion", "folder"})
    /// with its signature. The Lua function gets the version and the folder below the server
    /// address, or nil and nil when there is no answer, no signature that verifies, or an unsafe folder.
    /// </summary>
    public void FetchVersionInfo(string serverUrl, NLua.LuaFunction? done)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        var state = LuaManager.Instance!.State;
        var callback = done is null ? null : state.ToAction<string?, string?>(done);
        StartRoutine(FetchLatest(serverUrl, (version, folder) => { if (Answerable(state, "version")) callback?.Invoke(version, folder); }));
    }

    // A fetch can outlive the Lua state that asked (a soft restart while it was in flight); the
    // answer then has nobody to go to, and the new state asks again if it wants to know.
    private static bool Answerable(LuaBinding.LuaState state, string what)
    {
        if (!state.IsDisposed && !state.CallbacksDropped) return true;
        Logger.Info("[HotPatchManager] the " + what + " answer came after a restart; the state that asked is gone");
        return false;
    }

    private IEnumerator FetchLatest(string serverUrl, Action<string?, string?> done)
    {
        using var latest = Engine.Networking.WebRequest.Get(serverUrl + "/latest.json");
        using var signature = Engine.Networking.WebRequest.Get(serverUrl + "/latest.json" + ManifestSignature.Extension);
        latest.Timeout = signature.Timeout = DownLoadAsset.TimeoutSeconds(0);
        latest.MaxBytes = signature.MaxBytes = 4096;
        yield return latest.Send();
        yield return signature.Send();
        string? version = null, folder = null;
        if (latest.Result == Engine.Networking.WebRequestResult.Success && signature.Result == Engine.Networking.WebRequestResult.Success
            && ManifestSignature.Verify(latest.Data, signature.Text, HotUpdateSettings.Current.publicKey))
        {
            try
            {
                var info = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(latest.Data, StartJson.Plain);
                if (info != null && info.TryGetValue("resVersion", out var v) && ResConfig.IsResVersion(v)
                    && info.TryGetValue("folder", out var f) && ContentPaths.Refusal(f) is null)
                {
                    version = v;
                    folder = f;
                }
            }
            catch (System.Text.Json.JsonException)
            {
            }
        }
        if (version == null) Logger.Info("[HotPatchManager] no usable version answer from " + serverUrl + ": " + (latest.Error ?? signature.Error ?? "unsigned or malformed"));
        done(version, folder);
    }

    public bool CheckDown(string downloadUrl)
    {
        if (!TrySetDownLoadPath()) return false;
        resourceManifest = ResKitUtil.LoadManifestOrNull(null, ResKitUtil.PROJECT_MANIFEST);
        mDownLoadUrl = downloadUrl ?? string.Empty;
        mDownLoadDic.Clear();
        mDownPath.Clear();
        LoadSumSize = EndSumSize = 0;
        shownSize = 0;
        needDownManifest.GroupList.Clear();

        var target = LoadTarget();
        if (target != null)
        {
            var active = ManifestSignature.LoadVerified(Path.Combine(ResKitUtil.CandyPath, ResKitUtil.PROJECT_MANIFEST)) ?? new ProjectManifest();
            var staged = false;
            foreach (var group in target.GroupList)
            {
                if (group.DataList.Count == 0) continue;
                var activeGroup = active.GetGroupByName(group.Name);
                if (activeGroup == null)
                {
                    needDownManifest.GroupList.Add(new GroupData { Name = group.Name, DataList = [.. group.DataList] });
                    if (!staged && group.Name == ProjectManifest.DefaultGroup) staged = group.DataList.Any(IsStaged);
                    continue;
                }
                foreach (var file in group.DataList)
                {
                    var candyFile = ContentPaths.Resolve(ResKitUtil.CandyPath, file.Name);
                    var upToDate = activeGroup.HasSame(file) && candyFile != null && MD5.BuildFileMd5(candyFile) == file.Md5;
                    if (upToDate) continue;
                    needDownManifest.AddData(group.Name, file);
                    if (!staged) staged = IsStaged(file);
                }
            }
            if (staged) CallLua("analyEnd", bOldDown ? "false" : "\"stop\"");
        }
        if (needDownManifest.GroupList.Count == 0) return false;

        Logger.Info("****************需要下载的资源信息:");
        needDownManifest.PrintInfo();
        var hotManifestPath = string.Format("{0}/hotUpdate.manifest", ResKitUtil.CandyDownPath);
        AtomicFile.WriteAllText(hotManifestPath, needDownManifest.ToJson());
        Logger.Info("********create hotManifest file: {hotManifestPath}");
        if (File.Exists(hotManifestPath)) Logger.Info("********create hotManifest success!!!!");
        return true;
    }

    public bool DownLoadGroup(string groupName)
    {
        if (mDowningGroupNames.Contains(groupName)) return false;
        var group = needDownManifest.GetGroupByName(groupName);
        if (group == null || group.DataList.Count == 0) return false;
        mDowningGroupNames.Add(groupName);
        if (!mWillDownGroupNames.Contains(groupName)) mWillDownGroupNames.Add(groupName);
        if (!IsStartDownload)
        {
            LoadSumSize = EndSumSize = 0;
            shownSize = 0;
            mDownLoadDic.Clear();
            mDownPath.Clear();
            mAwaitDownLoadList.Clear();
            mLoserDownLoadList.Clear();
        }

        var groupSize = 0f;
        var done = new List<FileData>();
        foreach (var file in group.DataList)
        {
            // A name in two groups of one batch is fetched once, for the first group.
            if (mDownLoadDic.ContainsKey(file.Name)) continue;
            mDownLoadDic[file.Name] = file;
            // Catalogs of the package are built-in resources, not streaming-assets files: those come from the server.
            var packaged = CheckItem(file) && ContentPaths.Resolve(StorageRoots.StreamingAssetsPath, file.Name) is { } inPackage && File.Exists(inPackage);
            mDownPath[file.Name] = packaged;
            if (!packaged)
            {
                LoadSumSize += file.Size;
                groupSize += file.Size;
            }
            if (IsStaged(file))
            {
                if (!packaged)
                {
                    EndSumSize += file.Size;
                    groupSize -= file.Size;
                }
                Logger.Info("已经下载过要更新的文件: " + file.Name);
                done.Add(file);
            }
            else
            {
                mAwaitDownLoadList.Add(new DownLoadAsset(GetDownUrl(file), file.Name, mDownLoadPath, file.Size) { MaxBytes = ContentPaths.MaxBytesFor(file.Size) });
            }
        }
        foreach (var file in done) group.DataList.Remove(file);
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "need down Group name: {0}, download size: {1}", groupName, groupSize));
        if (group.DataList.Count == 0)
        {
            // Nothing was started for it: a later call (after a staged file went away) may start it.
            if (!IsStartDownload) mDowningGroupNames.Remove(groupName);
            return false;
        }
        if (done.Count > 0 && !bOldDown) CallLua("groupAnalyEnd", Quote(groupName), "\"stop\"");
        if (IsStartDownload) return true;
        IsStartDownload = true;
        mTryDownCount = 0;
        CallLua("analyBegin");
        StartDownload();
        return true;
    }

    public bool IsGroupNeedDown(string groupName) => needDownManifest.GetGroupByName(groupName) != null;

    public string[] GetWillDownGroupNames() => mWillDownGroupNames.ToArray();

    public string GetRemoteDownUrl() => mDownLoadUrl;

    public int GetDownVersion() => mDownVersion;

    public void SetDownVersion(int version) => mDownVersion = version;

    public bool CheckItem(FileData item) => resourceManifest?.HasSame(item) ?? false;

    public string GetDownUrl(FileData item) =>
        mDownPath.TryGetValue(item.Name, out var packaged) && packaged ? GetStreamingAssetPath() : mDownLoadUrl;

    public string GetStreamingAssetPath()
    {
        var path = StorageRoots.StreamingAssetsPath;
        return path.StartsWith('/') ? "file://" + path : path;
    }

    public void SetDownLoadPath(string path)
    {
        mDownLoadPath = path;
        Directory.CreateDirectory(path);
    }

    public void SetTargetPath(string path)
    {
    }

    // A data folder that cannot be written means no downloads this run, not an error in the scripts.
    private bool TrySetDownLoadPath()
    {
        try
        {
            SetDownLoadPath(ResKitUtil.CandyDownPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Info("[HotPatchManager] no staging folder, no downloads this run: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Downloaded size for a progress bar: never goes back, and is <see cref="LoadSumSize"/> once
    /// every file verified. Bytes of files still in flight count as they arrive.
    /// </summary>
    public float GetProgressSize()
    {
        var inFlight = 0f;
        foreach (var item in mAlreadyDownDic.Values)
        {
            if (item is DownLoadAsset asset && mDownPath.TryGetValue(asset.FileName, out var packaged) && !packaged)
                inFlight += Math.Min(asset.ReceivedBytes, asset.FileSize);
        }
        // The whole total shows only once every file verified.
        var ceiling = EndSumSize >= LoadSumSize ? LoadSumSize : Math.Max(0, LoadSumSize - 1);
        shownSize = Math.Clamp(Math.Max(shownSize, EndSumSize + inFlight), 0, ceiling);
        return shownSize;
    }

    /// <summary>Seconds since the current attempt started.</summary>
    public double GetElapsedSeconds() => IsStartDownload ? (DateTime.Now - startTime).TotalSeconds : (endTime - startTime).TotalSeconds;

    // ---- attempts ----

    public void StartDownload()
    {
        CallLua("markSizeAndTime");
        startTime = endTime = DateTime.Now;
        TheSumSize = 0;
        mTryDownCount++;
        Logger.Info(string.Format("[HotPatchManager] 第{0}次下载", mTryDownCount));
        mAlreadyDownDic.Clear();
        for (var i = 0; i < mMaxCoroutineCount && mAwaitDownLoadList.Count > 0; i++) StartNextItem();
    }

    public void DownloadCallback(DownLoadItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!mDownLoadDic.TryGetValue(item.FileName, out var data))
        {
            // A comparison during the batch replaced the registry; this file is no longer wanted.
            mAlreadyDownDic.Remove(item.FileName);
            return;
        }
        CrashPoint("downloaded:" + item.FileName);
        if (!Verified(data, item as DownLoadAsset))
        {
            mLoserDownLoadList.Add(item);
            Logger.Info("[HotPatchManager] " + item.FileName + "下载失败");
        }
        else
        {
            endTime = DateTime.Now;
            if (!(mDownPath.TryGetValue(item.FileName, out var packaged) && packaged))
            {
                TheSumSize += data.Size;
                EndSumSize += data.Size;
            }
            CallLua("setTimeAndSize");
            Logger.Info("[HotPatchManager] " + item.FileName + "下载成功 url  " + item.Url);
            var group = needDownManifest.RemoveFileData(item.FileName);
            if (group != null && group.DataList.Count == 0 && !bOldDown)
            {
                CallLua("groupAnalyEnd", Quote(group.Name), "\"success\"");
                mWillDownGroupNames.Remove(group.Name);
            }
        }
        mAlreadyDownDic.Remove(item.FileName);
        if (mAwaitDownLoadList.Count > 0)
        {
            StartNextItem();
            return;
        }
        if (mAlreadyDownDic.Count > 0) return;
        if (mLoserDownLoadList.Count == 0)
        {
            IsStartDownload = false;
            Logger.Info("[HotPatchManager] 下载成功");
            mDowningGroupNames.Clear();
            if (bOldDown) LoadOver?.Invoke(true);
            else CallLua("onDownloadEnd", "\"success\"");
            return;
        }
        if (mTryDownCount < DOWNLOADCOUNT)
        {
            mAwaitDownLoadList.AddRange(mLoserDownLoadList.Select(Again));
            mLoserDownLoadList.Clear();
            StartDownload();
            return;
        }
        Logger.Info("[HotPatchManager] 下载失败");
        IsStartDownload = false;
        var started = mDowningGroupNames.ToArray();
        mDowningGroupNames.Clear();
        if (bOldDown)
        {
            LoadOver?.Invoke(false);
            return;
        }
        CallLua("onDownloadEnd", "\"disrupt\"");
        foreach (var name in started)
        {
            if (needDownManifest.GetGroupByName(name) is { DataList.Count: > 0 }) CallLua("groupAnalyEnd", Quote(name), "\"disrupt\"");
        }
    }

    /// <summary>Called at points where a kill is worth proving harmless (tests only).</summary>
    internal static Action<string>? StepHook;

    private static void CrashPoint(string point) => StepHook?.Invoke(point);

    private void StartNextItem()
    {
        var item = mAwaitDownLoadList[0];
        mAwaitDownLoadList.RemoveAt(0);
        mAlreadyDownDic[item.FileName] = item;
        StartRoutine(item.Download(DownloadCallback));
    }

    // A fresh item for the next attempt: a request is sent once.
    private static DownLoadItem Again(DownLoadItem item) =>
        item is DownLoadAsset asset ? new DownLoadAsset(asset.BaseUrl, asset.FileName, asset.SavePath, asset.FileSize) { MaxBytes = asset.MaxBytes } : item;

    // A staged file counts only with the manifest's size and MD5. A file this run just saved was
    // hashed as it streamed, so it is not read again.
    private bool Verified(FileData file, DownLoadAsset? justSaved = null)
    {
        var path = ContentPaths.Resolve(mDownLoadPath, file.Name);
        if (path == null || !File.Exists(path)) return false;
        if (!ContentPaths.SizeMatches(new FileInfo(path).Length, file.Size)) return false;
        return (justSaved?.SavedMd5 ?? MD5.BuildFileMd5(path)) == file.Md5;
    }

    private bool IsStaged(FileData file) => Verified(file);

    private ProjectManifest? LoadTarget()
    {
        var path = Path.Combine(ResKitUtil.CandyDownPath, ResKitUtil.PROJECT_MANIFEST);
        if (!File.Exists(path)) return null;
        var target = ManifestSignature.LoadVerified(path);
        if (target != null && ContentPaths.FirstRefused(target) is { } refused)
        {
            Logger.Error("[HotUpdate] target manifest refused before any download, unsafe file name " + refused);
            return null;
        }
        return target;
    }

    private IEnumerator FetchManifestPair(string baseUrl, Action<bool>? callback)
    {
        var down = ResKitUtil.CandyDownPath;
        var fresh = Path.Combine(down, ".fetch");
        var manifest = new DownLoadAsset(baseUrl, ResKitUtil.PROJECT_MANIFEST, fresh, 0) { MaxBytes = MaxManifestBytes };
        var signature = new DownLoadAsset(baseUrl, ResKitUtil.PROJECT_MANIFEST + ManifestSignature.Extension, fresh, 0) { MaxBytes = 4096 };
        yield return manifest.Download(null);
        yield return signature.Download(null);
        var ok = ManifestSignature.ReadVerified(Path.Combine(fresh, ResKitUtil.PROJECT_MANIFEST)) != null;
        try
        {
            if (ok)
            {
                // The signature first: a kill between the two moves leaves a pair that does not verify, never a trusted stale one.
                File.Move(Path.Combine(fresh, ResKitUtil.PROJECT_MANIFEST + ManifestSignature.Extension), Path.Combine(down, ResKitUtil.PROJECT_MANIFEST + ManifestSignature.Extension), true);
                File.Move(Path.Combine(fresh, ResKitUtil.PROJECT_MANIFEST), Path.Combine(down, ResKitUtil.PROJECT_MANIFEST), true);
            }
            if (Directory.Exists(fresh)) Directory.Delete(fresh, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[HotPatchManager] the target manifest cannot be staged: " + ex.Message);
            ok = false;
        }
        callback?.Invoke(ok);
    }

    private void CallLua(string function, params string[] args) =>
        RunChunk("HotPatchManager:" + function + "(" + string.Join(", ", args) + ")");

    private static string Quote(string name) => "\"" + name + "\"";

    private static void DefaultRunChunk(string chunk)
    {
        var state = LuaManager.Instance?.LuaState;
        if (state == null) return;
        try
        {
            state.DoString(chunk, "chunk");
        }
        catch (Exception ex) when (ex is LuaBinding.LuaScriptException or InvalidOperationException)
        {
            // The scripts' callback failing must not stop the batch's bookkeeping.
            Logger.Error("[HotPatchManager] " + chunk + " failed: " + ex.Message);
        }
    }
}
