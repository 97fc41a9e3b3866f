using System.Collections;
using Engine.Core;

namespace Zor;

/// <summary>An asset of the built-in store, addressed by its path without extension.</summary>
public class ResourcesRes : Res
{
    private BuiltinAssetRequest? mResourceRequest;

    internal ResourcesRes(AssetData data)
    {
        mFullName = data.FullName;
        mAssetName = data.AssetName ?? string.Empty;
    }

    public override bool LoadSync()
    {
        if (!CheckLoadAble() || string.IsNullOrEmpty(mAssetName)) return false;
        State = ResState.Loading;
        return CompleteLoad(BuiltinAssets.Load(mAssetName), "Failed to Load Asset From Resources:" + mAssetName);
    }

    public override void LoadAsync() => QueueAsyncLoadIfNamed(mAssetName);

    public override IEnumerator DoLoadAsync(Action finishCallback)
    {
        if (FailIfReleased(finishCallback)) yield break;
        var request = BuiltinAssets.LoadAsync(mAssetName);
        mResourceRequest = request;
        yield return request;
        mResourceRequest = null;
        CompleteAsyncLoad(request.Asset, request.Asset, "Failed to Load Resources:" + mAssetName, finishCallback);
    }

    protected override float CalculateProgress() => mResourceRequest?.Progress ?? 0f;

    protected override void OnReleaseRes()
    {
        BuiltinAssets.UnloadAsset(mAsset);
        mAsset = null;
    }
}
