using Engine.Core;

namespace Engine.Assets;

/// <summary>An asynchronous bundle load; <see cref="AssetBundle"/> is null when the load failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path) => Path = path;

    public string Path { get; }

    public AssetBundle? AssetBundle { get; private set; }

    internal void ReportProgress(float value)
    {
        if (!IsDone) Progress = Math.Clamp(value, 0f, 0.99f);
    }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
