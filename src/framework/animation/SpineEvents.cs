using Engine.Core;
using Engine.Skeletal;
using Zor;

/// <summary>
/// Relays every user event of its object's skeletons (UI and world, each that is there at start)
/// to the registered callbacks and then to the scripts' event bus.
/// </summary>
public class SpineEvents : Behaviour
{
    public Action<string>? mCallback;
    public SkeletonGraphic? skeletonGraphic;
    public SkeletonAnimation? skeletonAnimation;

    public void AddEventCallback(Action<string> callback)
    {
        mCallback ??= static _ => { };
        mCallback += callback;
    }

    public void removeEventCallback(Action<string> callback)
    {
        if (mCallback is not null) mCallback -= callback;
    }

    public void OnEvent(TrackEntry trackEntry, SkeletonEvent e)
    {
        mCallback?.Invoke(e.Name);
        AnimationLuaEvent.Dispatch(e.Name);
    }

    protected override void Start()
    {
        skeletonGraphic = GameObject.GetComponent<SkeletonGraphic>();
        skeletonAnimation = GameObject.GetComponent<SkeletonAnimation>();
        if (skeletonGraphic?.AnimationState is { } ui) ui.Event += OnEvent;
        if (skeletonAnimation?.AnimationState is { } world) world.Event += OnEvent;
    }
}

/// <summary>Relays the string of clip events that call <c>OnEvent</c> to the registered callbacks and to the scripts' event bus.</summary>
public class AniEvents : Behaviour
{
    public Action<string>? mCallback;

    public void AddEventCallback(Action<string> callback)
    {
        mCallback ??= static _ => { };
        mCallback += callback;
    }

    public void removeEventCallback(Action<string> callback)
    {
        if (mCallback is not null) mCallback -= callback;
    }

    public void OnEvent(string eventData)
    {
        mCallback?.Invoke(eventData);
        AnimationLuaEvent.Dispatch(eventData);
    }
}
