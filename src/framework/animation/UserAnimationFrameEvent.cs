using Engine.Core;

namespace Zor;

/// <summary>
/// Receives the clip events of its object's animations and calls the registered callbacks:
/// "onStart" and "onComplete" markers (added at run time by <see cref="UserAnimationHelper"/>)
/// go to the clip's own callback or else the general one; authored "onFrameEvent",
/// "onPlayEffect" and "onPlayParticle" events go to theirs.
/// </summary>
public class UserAnimationFrameEvent : Behaviour
{
    public Action<string>? onCompleteCallback;
    public Action<string>? onStartCallback;
    public Dictionary<string, Action<string>> completeCallbackMap = new(StringComparer.Ordinal);
    public Dictionary<string, Action<string>> onStartCallbackMap = new(StringComparer.Ordinal);
    public Action<string>? onFrameEventCallback;
    public Action<string>? onPlayEffectCallback;
    public Action<string>? onPlayParticleCallback;

    public void setCompleteCallback(string clipName, Action<string>? callback) => Set(completeCallbackMap, clipName, callback);

    public void setStartCallback(string clipName, Action<string>? callback) => Set(onStartCallbackMap, clipName, callback);

    public void onComplete(string clipName)
    {
        if (completeCallbackMap.TryGetValue(clipName, out var own)) own(clipName);
        else onCompleteCallback?.Invoke(clipName);
    }

    public void onStart(string clipName)
    {
        if (onStartCallbackMap.TryGetValue(clipName, out var own)) own(clipName);
        else onStartCallback?.Invoke(clipName);
    }

    public void onFrameEvent(string data) => onFrameEventCallback?.Invoke(data);

    public void onPlayEffect(string data) => onPlayEffectCallback?.Invoke(data);

    public void onPlayParticle(string data) => onPlayParticleCallback?.Invoke(data);

    private static void Set(Dictionary<string, Action<string>> map, string clipName, Action<string>? callback)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        if (callback is null) map.Remove(clipName);
        else map[clipName] = callback;
    }
}
