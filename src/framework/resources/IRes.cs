using Engine.Core;

namespace Zor;

public enum ResState
{
    Waiting = 0,
    Loading = 1,
    Ready = 2,
}

/// <summary>
/// A reference-counted wrapper of one loadable engine object. The resource manager owns it;
/// loaders retain and release it; listeners hear once whether its current load succeeded.
/// </summary>
public interface IRes
{
    string FullName { get; }

    string AssetName { get; }

    ResState State { get; }

    EngineObject? Asset { get; }

    float Progress { get; }

    int RefCount { get; }

    void Retain(object? refOwner);

    void Release(object? refOwner);

    void RegisteResListener(Action<bool, IRes>? listener);

    void UnRegisteResListener(Action<bool, IRes>? listener);

    bool UnloadImage(bool flag);

    bool LoadSync();

    void LoadAsync();

    string[]? GetDependResList();

    bool IsDependResLoadFinish();

    bool ReleaseRes();
}

/// <summary>A load that runs as a routine of the resource manager and calls its finish callback exactly once.</summary>
public interface IEnumeratorTask
{
    System.Collections.IEnumerator DoLoadAsync(Action finishCallback);
}
