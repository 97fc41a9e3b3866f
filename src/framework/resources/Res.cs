using System.Collections;
using Engine.Core;

namespace Zor;

/// <summary>
/// Base of the resource kinds. State: Waiting -> Loading -> Ready, or back to Waiting when a load
/// fails (the listeners hear false and the resource can be loaded again). Ready -> Waiting only
/// through <see cref="ReleaseRes"/>, which frees the engine object; a loading resource cannot be
/// released. Main thread only.
/// </summary>
public class Res : IRes, IEnumeratorTask
{
    protected int mRefCount;
    protected string mFullName = string.Empty;
    protected string mAssetName = string.Empty;
    protected ResState mResState = ResState.Waiting;
    protected EngineObject? mAsset;
    protected Action<bool, IRes>? mResListener;

    public string FullName => mFullName;

    public string AssetName => mAssetName;

    public ResState State
    {
        get => mResState;
        set
        {
            mResState = value;
            if (value == ResState.Ready) NotifyResEvent(true);
        }
    }

    public EngineObject? Asset => mAsset;

    public float Progress => mResState switch
    {
        ResState.Loading => CalculateProgress(),
        ResState.Ready => 1f,
        _ => 0f,
    };

    public int RefCount => mRefCount;

    /// <summary>Set when the manager dropped this resource (ClearAll) while a load may still finish.</summary>
    internal bool Discarded { get; set; }

    public void Retain(object? refOwner) => ++mRefCount;

    public void Release(object? refOwner) => --mRefCount;

    public void RegisteResListener(Action<bool, IRes>? listener)
    {
        if (listener == null) return;
        if (mResState == ResState.Ready)
        {
            listener(true, this);
            return;
        }
        mResListener += listener;
    }

    public void UnRegisteResListener(Action<bool, IRes>? listener)
    {
        if (listener == null || mResListener == null) return;
        mResListener -= listener;
    }

    public bool IsDependResLoadFinish()
    {
        var depends = GetDependResList();
        if (depends == null) return true;
        var manager = ResManager.Instance;
        for (var i = depends.Length - 1; i >= 0; i--)
        {
            var res = manager?.FindRes(depends[i]);
            if (res == null || res.State != ResState.Ready) return false;
        }
        return true;
    }

    public bool ReleaseRes()
    {
        if (mResState == ResState.Loading) return false;
        if (mResState != ResState.Ready) return true;
        OnReleaseRes();
        mResState = ResState.Waiting;
        mResListener = null;
        return true;
    }

    public virtual bool LoadSync() => false;

    public virtual void LoadAsync()
    {
    }

    public virtual string[]? GetDependResList() => null;

    public virtual bool UnloadImage(bool flag) => false;

    public virtual IEnumerator DoLoadAsync(Action finishCallback)
    {
        finishCallback();
        yield break;
    }

    public virtual void Recycle2Cache()
    {
    }

    public override string ToString() => string.Format("Name:{0}\t State:{1}\t RefCount:{2}", mFullName, mResState, mRefCount);

    protected virtual float CalculateProgress() => 0f;

    /// <summary>Drops the object without destroying it; kinds that own their object destroy or unload it.</summary>
    protected virtual void OnReleaseRes() => mAsset = null;

    protected bool CheckLoadAble() => mResState == ResState.Waiting;

    /// <summary>Marks the resource loading and hands its load to the manager's task queue.</summary>
    protected void QueueAsyncLoad()
    {
        State = ResState.Loading;
        ResManager.Instance?.PushIEnumeratorTask(this);
    }

    /// <summary>
    /// A queued load whose resource was released before its turn fails without loading; true when
    /// that happened (the task is then finished and must end).
    /// </summary>
    protected bool FailIfReleased(Action finishCallback)
    {
        if (mRefCount > 0) return false;
        OnResLoadFaild();
        finishCallback();
        return true;
    }

    /// <summary>A load routine threw: a resource still loading ends as a failed load.</summary>
    internal void FailAfterError()
    {
        if (mResState == ResState.Loading) OnResLoadFaild();
    }

    protected void OnResLoadFaild()
    {
        mResState = ResState.Waiting;
        NotifyResEvent(false);
    }

    /// <summary>
    /// A load that finishes after the manager dropped this resource frees its object at once and
    /// counts as failed: nobody can reach or release it any more.
    /// </summary>
    protected bool DropIfDiscarded(EngineObject? loaded)
    {
        if (!Discarded) return false;
        if (loaded is Engine.Assets.AssetBundle bundle) bundle.Unload(true);
        else if (loaded != null && loaded is not GameObject) EngineObject.DestroyImmediate(loaded);
        OnResLoadFaild();
        return true;
    }

    /// <summary>Queues an async load when the resource waits for one and has a name to load by.</summary>
    protected void QueueAsyncLoadIfNamed(string? loadName)
    {
        if (!CheckLoadAble() || string.IsNullOrEmpty(loadName)) return;
        QueueAsyncLoad();
    }

    /// <summary>
    /// The end of every load: no object is a failure, logged with <paramref name="failure"/>;
    /// otherwise the object is the resource's and it is ready.
    /// </summary>
    protected bool CompleteLoad(EngineObject? loaded, string failure)
    {
        if (loaded == null)
        {
            Logger.Error(failure);
            OnResLoadFaild();
            return false;
        }
        mAsset = loaded;
        State = ResState.Ready;
        return true;
    }

    /// <summary>
    /// The end of an async load: dropped when the manager let the resource go meanwhile (freeing
    /// <paramref name="toFree"/>), else completed as <see cref="CompleteLoad"/>; then the task ends.
    /// </summary>
    protected void CompleteAsyncLoad(EngineObject? loaded, EngineObject? toFree, string failure, Action finishCallback)
    {
        if (!DropIfDiscarded(toFree))
            CompleteLoad(loaded, failure);
        finishCallback();
    }

    protected void HoldDependRes() => ForEachDepend(r => r.Retain(this));

    protected void UnHoldDependRes() => ForEachDepend(r => r.Release(this));

    private void ForEachDepend(Action<IRes> action)
    {
        var depends = GetDependResList();
        if (depends == null) return;
        var manager = ResManager.Instance;
        for (var i = depends.Length - 1; i >= 0; i--)
        {
            var res = manager?.FindRes(depends[i]);
            if (res != null) action(res);
        }
    }

    private void NotifyResEvent(bool result)
    {
        var listeners = mResListener;
        mResListener = null;
        if (listeners == null) return;
        // One failing listener must not keep the others (and the loaders behind them) waiting.
        foreach (var listener in listeners.GetInvocationList().Cast<Action<bool, IRes>>())
        {
            try { listener(result, this); }
            catch (Exception ex) { Logger.Exception(ex); }
        }
    }
}
