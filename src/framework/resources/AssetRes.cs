using System.Collections;
using Engine.Assets;
using Engine.Core;

namespace Zor;

/// <summary>An asset inside a bundle; it depends on its owner bundle's resource, which must be loaded first.</summary>
public class AssetRes : Res
{
    private string[]? mAssetBundleArray;
    private AssetBundleRequest? mAssetBundleRequest;

    public AssetRes(string assetName, string bundleName)
    {
        mFullName = assetName;
        mAssetName = assetName;
        mAssetBundleArray = [bundleName];
    }

    internal AssetRes(AssetData data)
    {
        mFullName = data.FullName;
        mAssetName = data.AssetName ?? string.Empty;
        mAssetBundleArray = [string.Format("{0}:{1}", data.GroupName, data.OwnerBundleName)];
    }

    public string? AssetBundleName => mAssetBundleArray?[0];

    public override string[]? GetDependResList() => mAssetBundleArray;

    public override bool LoadSync()
    {
        if (!CheckLoadAble() || string.IsNullOrEmpty(AssetBundleName)) return false;
        var bundle = OwnerBundle();
        if (bundle == null)
        {
            LogMissingOwner();
            return false;
        }
        HoldDependRes();
        State = ResState.Loading;
        var obj = bundle.LoadAsset(mAssetName, typeof(EngineObject));
        UnHoldDependRes();
        return CompleteLoad(obj, "Failed Load Asset:" + mAssetName);
    }

    public override void LoadAsync() => QueueAsyncLoadIfNamed(AssetBundleName);

    public override IEnumerator DoLoadAsync(Action finishCallback)
    {
        if (FailIfReleased(finishCallback)) yield break;
        var bundle = OwnerBundle();
        if (bundle == null)
        {
            LogMissingOwner();
            OnResLoadFaild();
            finishCallback();
            yield break;
        }
        HoldDependRes();
        State = ResState.Loading;
        var request = bundle.LoadAssetAsync(mAssetName, typeof(EngineObject));
        mAssetBundleRequest = request;
        yield return request;
        mAssetBundleRequest = null;
        UnHoldDependRes();
        // A finished request that found nothing is a failure, not an empty success; an asset of a
        // bundle is freed with its bundle, not here.
        CompleteAsyncLoad(request.Asset, null, "Failed Load Asset:" + mAssetName, finishCallback);
    }

    protected override float CalculateProgress() => mAssetBundleRequest?.Progress ?? 0f;

    private AssetBundle? OwnerBundle()
    {
        var owner = ResManager.Instance?.FindRes(AssetBundleName!) as AssetBundleRes;
        var bundle = owner?.AssetBundle;
        return bundle == null || bundle.IsUnloaded ? null : bundle;
    }

    private void LogMissingOwner() =>
        Logger.Error("Failed to Load Asset, Not Find AssetBundleImage:" + AssetBundleName + " assetName: " + mAssetName);
}
