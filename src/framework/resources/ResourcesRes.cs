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
        var obj = BuiltinAssets.Load(mAssetName);
        if (obj == null)
        {
            Logger.Error("Failed to Load Asset From Resources:" + mAssetName);
            OnResLoadFaild();
            return false;
        }
        mAsset = obj;
        State = ResState.Ready;
        return true;
    }

    public override void LoadAsync()
    {
        if (!CheckLoadAble() || string.IsNullOrEmpty(mAssetName)) return;
        QueueAsyncLoad();
    }

    public override IEnumerator DoLoadAsync(Action finishCallback)
    {
        if (FailIfReleased(finishCallback)) yield break;
        var request = BuiltinAssets.LoadAsync(mAssetName);
        mResourceRequest = request;
        yield return request;
        mResourceRequest = null;
        if (DropIfDiscarded(request.Asset))
        {
            finishCallback();
            yield break;
        }
        if (request.Asset == null)
        {
            Logger.Error("Failed to Load Resources:" + mAssetName);
            OnResLoadFaild();
            finishCallback();
            yield break;
        }
        mAsset = request.Asset;
        State = ResState.Ready;
        finishCallback();
    }

    protected override float CalculateProgress() => mResourceRequest?.Progress ?? 0f;

    protected override void OnReleaseRes()
    {
        BuiltinAssets.UnloadAsset(mAsset);
        mAsset = null;
    }
}
