using Engine.Core;
using Engine.Skeletal;

namespace Zor;

/// <summary>Starts or queues skeletal animations on an object's skeleton and calls back when the entry completes.</summary>
public static class SpineAnimationHelper
{
    /// <summary>Replaces what track <paramref name="trackIndex"/> of the object's UI skeleton plays; without one nothing happens.</summary>
    public static void Play(GameObject spinGo, int trackIndex, string animationName, bool loop, Action<TrackEntry>? complete)
    {
        if (spinGo?.GetComponent<SkeletonGraphic>() is not { AnimationState: { } state }) return;
        Listen(state.SetAnimation(trackIndex, animationName, loop), complete);
    }

    /// <summary>Queues on the object's UI skeleton after the track's last entry (see <see cref="AnimationState.AddAnimation(int, string, bool, float)"/>).</summary>
    public static void Add(GameObject spineGo, int trackIndex, string animationName, bool loop, float delay, Action<TrackEntry>? complete)
    {
        if (spineGo?.GetComponent<SkeletonGraphic>() is not { AnimationState: { } state }) return;
        Listen(state.AddAnimation(trackIndex, animationName, loop, delay), complete);
    }

    /// <summary>Resets the object's world skeleton (rebuilt, tracks cleared, posed at zero time), then plays.</summary>
    public static void PlayAni(GameObject spinGo, int trackIndex, string animationName, bool loop, Action<TrackEntry>? complete)
    {
        if (spinGo?.GetComponent<SkeletonAnimation>() is not { } skeleton) return;
        skeleton.Initialize(true);
        skeleton.UpdateSkeleton(0f);
        if (skeleton.AnimationState is not { } state) return;
        Listen(state.SetAnimation(trackIndex, animationName, loop), complete);
    }

    private static void Listen(TrackEntry entry, Action<TrackEntry>? complete)
    {
        entry.Complete += e => complete?.Invoke(e);
    }
}

/// <summary>Completion listeners on a skeleton's animation state; they stay as long as the skeleton.</summary>
public static class SpineHelper
{
    public static void AddCompleteListener(SkeletonAnimation ani, Action<TrackEntry> callback)
    {
        if (ani?.AnimationState is { } state && callback is not null) state.Complete += callback;
    }

    public static void AddGrapicsCompleteListener(SkeletonGraphic ani, Action<TrackEntry> callback)
    {
        if (ani?.AnimationState is { } state && callback is not null) state.Complete += callback;
    }
}
