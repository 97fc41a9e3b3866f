using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Tweening;
using Engine.UI;

namespace Zor;

/// <summary>
/// Flies a rectangle along a cubic Bezier arc to an anchored position. The two control points sit
/// at a third and two thirds of the straight line, pushed sideways by <c>bend</c> times its
/// length (positive bends to the left of the direction of travel, 0 flies straight). The start
/// is where the rectangle is when the flight takes its first step. A new flight of the same
/// rectangle replaces the running one where it stands. <c>onDone</c> runs exactly once: at the
/// end, or when the flight is replaced or its rectangle is destroyed.
/// </summary>
public static class CardFlight
{
    public const float DefaultBend = 0.15f;

    private static readonly ConditionalWeakTable<RectTransform, Tween> running = [];

    public static Tween Fly(RectTransform rectTransform, Vector2 toAnchoredPos, float duration, Ease ease, float bend, Action? onDone)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        if (!float.IsFinite(toAnchoredPos.X) || !float.IsFinite(toAnchoredPos.Y))
            throw new ArgumentException($"{nameof(toAnchoredPos)} must be finite, but is {toAnchoredPos}.", nameof(toAnchoredPos));
        if (!float.IsFinite(bend)) throw new ArgumentOutOfRangeException(nameof(bend), bend, $"{nameof(bend)} must be finite.");
        if (running.TryGetValue(rectTransform, out var previous)) previous.Kill();

        var p0 = Vector2.Zero;
        var p1 = Vector2.Zero;
        var p2 = Vector2.Zero;
        var done = false;
        Tween? tween = null;
        void Finish()
        {
            if (done) return;
            done = true;
            if (running.TryGetValue(rectTransform, out var current) && ReferenceEquals(current, tween)) running.Remove(rectTransform);
            onDone?.Invoke();
        }

        tween = Tween.To(
                () =>
                {
                    p0 = rectTransform.AnchoredPosition;
                    var line = toAnchoredPos - p0;
                    var side = new Vector2(-line.Y, line.X) * bend;
                    p1 = p0 + line / 3f + side;
                    p2 = p0 + line * (2f / 3f) + side;
                    return 0f;
                },
                t =>
                {
                    // The runner only sees the rectangle itself; a card destroyed with its object ends the flight too.
                    if (rectTransform.IsDestroyed || rectTransform.GameObject.IsDestroyed) tween!.Kill();
                    else rectTransform.AnchoredPosition = Point(p0, p1, p2, toAnchoredPos, t);
                },
                1f,
                duration)
            .SetEase(ease)
            .SetTarget(rectTransform)
            .OnComplete(Finish)
            .OnKill(Finish);
        running.AddOrUpdate(rectTransform, tween);
        return tween;
    }

    public static Tween Fly(RectTransform rectTransform, Vector2 toAnchoredPos, float duration, Action? onDone) =>
        Fly(rectTransform, toAnchoredPos, duration, Ease.OutCubic, DefaultBend, onDone);

    /// <summary>Whether the rectangle is flying now.</summary>
    public static bool IsFlying(RectTransform rectTransform) =>
        rectTransform is not null && running.TryGetValue(rectTransform, out var t) && !t.IsKilled && !t.IsComplete;

    /// <summary>The cubic Bezier point at <paramref name="t"/> (0..1; eases that overshoot carry on along the curve).</summary>
    public static Vector2 Point(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }
}
