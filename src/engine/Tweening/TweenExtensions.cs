using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tweening;

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,

    /// <summary>Turns the Euler angles literally, so -360 on z is one full turn.</summary>
    FastBeyond360,
}

/// <summary>Ready-made tweens for transforms, rectangles and UI graphics; each targets the object it changes.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Targeted(Tween.To(() => t.Position, v => t.Position = v, end, duration), t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Targeted(Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t);

    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration) =>
        Targeted(Tween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration), t);

    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        Targeted(Tween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Targeted(Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Rotates to the world Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tween TweenRotation(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Targeted(Tween.To(() => t.Rotation, v => t.Rotation = v, MathUtil.FromEulerDegrees(endEuler), duration), t)
            : Targeted(Tween.To(() => t.EulerAngles, v => t.EulerAngles = v, endEuler, duration), t);

    /// <summary>Rotates to the local Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Targeted(Tween.To(() => t.LocalRotation, v => t.LocalRotation = v, MathUtil.FromEulerDegrees(endEuler), duration), t)
            : Targeted(Tween.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration), t);

    /// <summary>
    /// Moves from the current position through <paramref name="waypoints"/> on straight
    /// segments at even speed along the path (the ease shapes progress along its length).
    /// With <paramref name="orientAlongPath"/> the object turns so its +z axis points along
    /// the segment it is on (y stays up where it can).
    /// </summary>
    public static Tweener<float> TweenPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, bool local = false, bool orientAlongPath = false)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        var points = new Vector3[waypoints.Count + 1];
        for (var i = 0; i < waypoints.Count; i++) points[i + 1] = waypoints[i];
        var lengths = new float[points.Length];
        return Targeted(Tween.To(
            () =>
            {
                points[0] = local ? t.LocalPosition : t.Position;
                for (var i = 1; i < points.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
                return 0f;
            },
            s =>
            {
                var p = PathPoint(points, lengths, s);
                var before = local ? t.LocalPosition : t.Position;
                if (local) t.LocalPosition = p;
                else t.Position = p;
                if (!orientAlongPath) return;
                var direction = PathPoint(points, lengths, Math.Min(1f, s + 1e-3f)) - PathPoint(points, lengths, Math.Max(0f, s - 1e-3f));
                if (direction.LengthSquared() < 1e-12f) direction = p - before;
                if (direction.LengthSquared() < 1e-12f) return;
                var rotation = LookRotation(Vector3.Normalize(direction));
                if (local) t.LocalRotation = rotation;
                else t.Rotation = rotation;
            },
            1f,
            duration), t);
    }

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 end, float duration) =>
        Targeted(Tween.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration), t);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Targeted(Tween.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration), t);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Targeted(Tween.To(() => g.Color, v => g.Color = v, end, duration), g);

    /// <summary>Tweens the colour's alpha only.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float endAlpha, float duration) =>
        Targeted(Tween.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, endAlpha, duration), g);

    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        Targeted(Tween.To(() => group.Alpha, v => group.Alpha = v, endAlpha, duration), group);

    /// <summary>Kills the tweens of <paramref name="target"/> without completing them (or completing them); returns how many.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => TweenRunner.Kill(target, complete);

    private static T Targeted<T>(T tween, object target) where T : Tween => tween.SetTarget(target);

    /// <summary>The rotation that turns +z to <paramref name="forward"/>, keeping +y as close to up as it can.</summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var trueUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Vector3 PathPoint(Vector3[] points, float[] lengths, float s)
    {
        var total = lengths[^1];
        if (total <= 0f) return points[^1];
        var d = s * total;
        if (d <= 0f) return points[0] + (points[1] - points[0]) * (lengths[1] > 0 ? d / lengths[1] : 0f);
        for (var i = 1; i < points.Length; i++)
        {
            if (d <= lengths[i] || i == points.Length - 1)
            {
                var segment = lengths[i] - lengths[i - 1];
                var f = segment > 0 ? (d - lengths[i - 1]) / segment : 1f;
                return Vector3.Lerp(points[i - 1], points[i], f);
            }
        }
        return points[^1];
    }
}
