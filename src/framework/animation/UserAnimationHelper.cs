using Engine.Animation;
using Engine.Core;

namespace Zor;

/// <summary>Plays clip animations with start, completion and frame callbacks; the markers are added to the clips at run time, once.</summary>
public static class UserAnimationHelper
{
    public const string CompleteMethod = "onComplete";
    public const string StartMethod = "onStart";

    public static void Play(ClipAnimation animation, string clipName, Action<string>? completeCallback, Action<string>? frameCallback)
    {
        if (animation is null) return;
        var events = EnsureEvents(animation.GameObject);
        addCompleteEvent(animation);
        events.setCompleteCallback(clipName, completeCallback);
        events.onFrameEventCallback = frameCallback;
        animation.Play(clipName);
    }

    public static void PlayTakeStart(ClipAnimation animation, string clipName, Action<string>? firstFrameCallback, Action<string>? completeCallback, Action<string>? frameCallback)
    {
        if (animation is null) return;
        var events = EnsureEvents(animation.GameObject);
        addFirstFrameEvent(animation);
        addCompleteEvent(animation);
        events.setStartCallback(clipName, firstFrameCallback);
        events.setCompleteCallback(clipName, completeCallback);
        events.onFrameEventCallback = frameCallback;
        animation.Play(clipName);
    }

    public static void addCompleteEvent(ClipAnimation animation)
    {
        if (animation is null) return;
        EnsureEvents(animation.GameObject);
        foreach (var clip in animation.Clips) Mark(clip, CompleteMethod, clip.Length);
    }

    public static void addFirstFrameEvent(ClipAnimation animation)
    {
        if (animation is null) return;
        EnsureEvents(animation.GameObject);
        foreach (var clip in animation.Clips) Mark(clip, StartMethod, 0f);
    }

    public static void Stop(ClipAnimation animation) => animation?.Stop();

    public static void PlayAnimator(Animator animator, string clipName, Action<string>? completeCallback, Action<string>? frameCallback)
    {
        if (animator is null) return;
        var events = EnsureEvents(animator.GameObject);
        addCompleteEvent(animator);
        events.setCompleteCallback(clipName, completeCallback);
        events.onCompleteCallback = completeCallback;
        events.onFrameEventCallback = frameCallback;
        animator.Play(clipName);
    }

    public static void addCompleteEvent(Animator animator)
    {
        if (animator is null) return;
        EnsureEvents(animator.GameObject);
        if (animator.Controller is null) return;
        foreach (var clip in animator.Controller.AnimationClips) Mark(clip, CompleteMethod, clip.Length);
    }

    public static void Stop(Animator animator)
    {
        if (animator is not null) animator.Enabled = false;
    }

    private static UserAnimationFrameEvent EnsureEvents(GameObject go) =>
        go.GetComponent<UserAnimationFrameEvent>() ?? go.AddComponent<UserAnimationFrameEvent>();

    // A clip is marked once; the marker stays on the clip for every later user.
    private static void Mark(AnimationClip clip, string method, float time)
    {
        for (var i = clip.Events.Count - 1; i >= 0; i--)
        {
            if (clip.Events[i].FunctionName == method) return;
        }
        clip.AddEvent(new AnimationEvent { Time = time, FunctionName = method, StringParameter = clip.Name });
    }
}
