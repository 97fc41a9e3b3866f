using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using NLua;

namespace Zor;

/// <summary>
/// The engine's tweens in a form Lua can call: the tween builders are generic extension methods,
/// which the binding cannot reach, so each common motion is one plain static call here, with an
/// ease, a delay and an optional Lua completion callback. Every tween is targeted at the object
/// it moves, so <see cref="Kill"/> stops them all.
/// </summary>
public static class TweenTools
{
    public static Tween MoveAnchored(RectTransform target, float x, float y, float duration, Ease ease = Ease.OutCubic, float delay = 0f, LuaFunction? onDone = null) =>
        Finish(target.TweenAnchoredPosition(new Vector2(x, y), duration), ease, delay, onDone);

    public static Tween Scale(Transform target, float x, float y, float duration, Ease ease = Ease.OutCubic, float delay = 0f, LuaFunction? onDone = null) =>
        Finish(target.TweenScale(new Vector3(x, y, 1f), duration), ease, delay, onDone);

    public static Tween Rotate(Transform target, float degrees, float duration, Ease ease = Ease.OutCubic, float delay = 0f, LuaFunction? onDone = null) =>
        Finish(target.TweenLocalRotation(new Vector3(0f, 0f, degrees), duration, RotateMode.FastBeyond360), ease, delay, onDone);

    public static Tween Fade(Graphic target, float alpha, float duration, Ease ease = Ease.Linear, float delay = 0f, LuaFunction? onDone = null) =>
        Finish(target.TweenFade(alpha, duration), ease, delay, onDone);

    public static Tween FadeGroup(CanvasGroup target, float alpha, float duration, Ease ease = Ease.Linear, float delay = 0f, LuaFunction? onDone = null) =>
        Finish(target.TweenFade(alpha, duration), ease, delay, onDone);

    /// <summary>A callback after a delay, on the tween clock (stops with a restart like every tween).</summary>
    public static Tween After(float delay, LuaFunction onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        return Tween.DelayedCall(delay, LuaTools.ActionLuaCall(onDone)!);
    }

    /// <summary>Stops every tween of the object; with <paramref name="complete"/> they jump to their end and call back.</summary>
    public static int Kill(EngineObject target, bool complete = false) => target.KillTweens(complete);

    private static T Finish<T>(T tween, Ease ease, float delay, LuaFunction? onDone) where T : Tween
    {
        tween.SetEase(ease);
        if (delay > 0f) tween.SetDelay(delay);
        if (onDone is not null) tween.OnComplete(LuaTools.ActionLuaCall(onDone)!);
        return tween;
    }
}
