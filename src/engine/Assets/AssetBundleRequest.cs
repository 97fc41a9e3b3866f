using Engine.Core;

namespace Engine.Assets;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is null when the asset was missing or could not be decoded.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(string name) => AssetName = name;

    public string AssetName { get; }

    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
