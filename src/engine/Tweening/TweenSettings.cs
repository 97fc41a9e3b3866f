using Engine.Animation;

namespace Engine.Tweening;

/// <summary>The chainable settings of a tween; each returns the tween with its own type, so chains keep e.g. <see cref="Sequence.Append"/> or <see cref="Tweener{T}.SetRelative"/> in reach.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1 forever).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(count, type);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Eases with a curve over 0..1 (time in, progress out).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.SetEaseCore(curve.Evaluate);
        return tween;
    }

    public static T SetEase<T>(this T tween, Func<float, float> function) where T : Tween
    {
        tween.SetEaseCore(function);
        return tween;
    }

    /// <summary>The object the tween changes, for killing tweens by target.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.SetIdCore(id);
        return tween;
    }

    /// <summary>True: advance with unscaled time (runs while the time scale is 0).</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.SetUpdateCore(ignoreTimeScale);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnStart(callback);
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnUpdate(callback);
        return tween;
    }

    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnStepComplete(callback);
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnComplete(callback);
        return tween;
    }

    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnKill(callback);
        return tween;
    }

    public static T Pause<T>(this T tween) where T : Tween
    {
        tween.SetPaused(true);
        return tween;
    }

    public static T Play<T>(this T tween) where T : Tween
    {
        tween.SetPaused(false);
        return tween;
    }
}
