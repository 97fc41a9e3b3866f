using System.Collections;
using System.Diagnostics;
using Engine.Assets;
using Engine.Core;
using Engine.Storage;

namespace Zor;

/// <summary>
/// A bundle file. Bundles of "default_group" lie at the top of the bundle folder, those of other
/// groups in a subfolder named after the group. There is no versioned bundle cache: the file is
/// loaded directly on both paths, with the messages and time limit of a cached load.
/// </summary>
public class AssetBundleRes : Res
{
    public const int MAX_LOADASYNC_TIME = 5000;

    /// <summary>Above this content version code the cached loading method is used.</summary>
    internal const int CachedLoadVersionCode = 49;

    private bool mUnloadFlag = true;
    private string[]? mDependResList;
    private string md5 = string.Empty;
    private AssetBundleCreateRequest? mAssetBundleCreateRequest;

    public AssetBundleRes(string name, string[]? depends)
    {
        mFullName = name;
        mAssetName = name;
        mDependResList = depends == null ? null : (string[])depends.Clone();
    }

    internal AssetBundleRes(AssetData data, AssetDataGroup? group)
    {
        mFullName = data.FullName;
        var name = data.AssetName ?? string.Empty;
        mAssetName = FileNameOf(data.GroupName, name);
        if (group != null)
        {
            group.GetAssetBundleDepends(name, out mDependResList);
            group.GetAssetBundleMd5(name, out md5);
        }
    }

    /// <summary>A bundle's file under the bundle folder: its name, in a folder named after its group unless that is the default one.</summary>
    internal static string FileNameOf(string? groupName, string bundleName) =>
        groupName == ResKitUtil.DEFAULT_GROUP ? bundleName : groupName + "/" + bundleName;

    public AssetBundle? AssetBundle => mAsset as AssetBundle;

    internal string Md5 => md5;

    public override string[]? GetDependResList() => mDependResList;

    public override bool UnloadImage(bool flag)
    {
        if (mAsset != null) mUnloadFlag = flag;
        return true;
    }

    public override bool LoadSync()
    {
        if (!CheckLoadAble()) return false;
        if (!HasSafeName())
        {
            OnResLoadFaild();
            return false;
        }
        State = ResState.Loading;
        var path = ResKitUtil.AssetBundleName2Url(mAssetName);
        if (TakeKept(path)) return true;
        AssetBundle? bundle;
        if (ResManager.CurrentVersionCode > CachedLoadVersionCode)
        {
            var watch = Stopwatch.StartNew();
            bundle = AssetBundle.LoadFromFile(path);
            watch.Stop();
            if (watch.ElapsedMilliseconds > MAX_LOADASYNC_TIME)
                Logger.Warning("Failed load assetBundle over MAX_LOADASYNC_TIME: " + mAssetName);
            if (BuildConfig.Instance.debug)
                Logger.Warning(string.Format("loadSync: {0} 用时: {1}毫秒", mAssetName, watch.ElapsedMilliseconds));
            mUnloadFlag = true;
            if (bundle == null)
            {
                Logger.Warning("Faild load assetBundle : " + mAssetName);
                OnResLoadFaild();
                return false;
            }
        }
        else
        {
            bundle = AssetBundle.LoadFromFile(path);
            mUnloadFlag = true;
            if (bundle == null)
            {
                Logger.Warning("Failed Load AssetBundle:" + mAssetName);
                OnResLoadFaild();
                return false;
            }
        }
        mAsset = bundle;
        State = ResState.Ready;
        return true;
    }

    public override void LoadAsync()
    {
        if (!CheckLoadAble()) return;
        QueueAsyncLoad();
    }

    public override IEnumerator DoLoadAsync(Action finishCallback)
    {
        if (FailIfReleased(finishCallback)) yield break;
        if (!HasSafeName())
        {
            OnResLoadFaild();
            finishCallback();
            yield break;
        }
        var path = ResKitUtil.AssetBundleName2Url(mAssetName);
        if (TakeKept(path))
        {
            finishCallback();
            yield break;
        }
        var cached = ResManager.CurrentVersionCode > CachedLoadVersionCode;
        var watch = Stopwatch.StartNew();
        var request = AssetBundle.LoadFromFileAsync(path);
        mAssetBundleCreateRequest = request;
        yield return request;
        mAssetBundleCreateRequest = null;
        watch.Stop();
        var bundle = request.AssetBundle;
        if (cached && BuildConfig.Instance.debug)
            Logger.Warning(string.Format("loadASync: {0} 用时: {1}毫秒", mAssetName, watch.ElapsedMilliseconds));
        if (DropIfDiscarded(bundle))
        {
            finishCallback();
            yield break;
        }
        if (bundle == null)
        {
            // A completed request without a bundle is a failure, not an empty success.
            Logger.Warning((cached ? "Failed  LoadAsync AssetBundle:" : "Failed LoadAsync AssetBundle:") + mAssetName);
            OnResLoadFaild();
            finishCallback();
            yield break;
        }
        mAsset = bundle;
        State = ResState.Ready;
        finishCallback();
    }

    /// <summary>
    /// Gives up the open bundle without unloading it (a soft restart keeps it for the next state);
    /// this resource is then as if never loaded.
    /// </summary>
    internal AssetBundle? HandOver()
    {
        if (mResState != ResState.Ready || mAsset is not AssetBundle { IsUnloaded: false } bundle) return null;
        mAsset = null;
        mResState = ResState.Waiting;
        mResListener = null;
        return bundle;
    }

    // The same file, kept open from the state before a soft restart, serves instead of a new read.
    private bool TakeKept(string path)
    {
        if (ResManager.Existing?.TakeKeptBundle(path, md5) is not { } kept) return false;
        mUnloadFlag = true;
        mAsset = kept;
        State = ResState.Ready;
        return true;
    }

    // Bundle and group names come from the catalog file: one that leaves the bundle folder is refused.
    private bool HasSafeName()
    {
        if (SafePath.IsSafeName(mAssetName)) return true;
        Logger.Error("[AssetBundleRes] Refused to load the bundle '" + mAssetName + "' (" + mFullName + "): its catalog name leaves the bundle folder " + ResKitUtil.LoadABPath + ".");
        return false;
    }

    protected override float CalculateProgress() => mAssetBundleCreateRequest?.Progress ?? 0f;

    protected override void OnReleaseRes()
    {
        if (mAsset is AssetBundle bundle) bundle.Unload(mUnloadFlag);
        mAsset = null;
    }
}
