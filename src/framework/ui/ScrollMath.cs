using System.Numerics;
using Engine.Core;

namespace Zor;

/// <summary>
/// The pure arithmetic of the scroll views: where the content must go to sit inside the view,
/// how far an elastic edge lets it be pulled, and how a small content is grown to the view.
/// All boxes are in the view's local space.
/// </summary>
public static class ScrollMath
{
    /// <summary>Squared distance below which two positions count as the same (a distance below 1e-5).</summary>
    public const float AboutZeroSquared = 9.99999944e-11f;

    public static bool AboutEqual(Vector2 a, Vector2 b) => (a - b).LengthSquared() < AboutZeroSquared;

    public static bool AboutEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < AboutZeroSquared;

    public static bool AboutEqual(Bounds a, Bounds b) => AboutEqual(a.Center, b.Center) && AboutEqual(a.Extents, b.Extents);

    public static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>
    /// How far content moved by <paramref name="delta"/> must move back to sit inside the view.
    /// Left is tested before right, top before bottom.
    /// </summary>
    public static Vector2 CalculateOffset(in Bounds view, in Bounds content, bool horizontal, bool vertical, ScrollRect_Zor.MovementType movementType, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == ScrollRect_Zor.MovementType.Unrestricted) return offset;
        var min = new Vector2(content.Min.X, content.Min.Y) + delta;
        var max = new Vector2(content.Max.X, content.Max.Y) + delta;
        if (horizontal)
        {
            if (min.X > view.Min.X) offset.X = view.Min.X - min.X;
            else if (max.X < view.Max.X) offset.X = view.Max.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < view.Max.Y) offset.Y = view.Max.Y - max.Y;
            else if (min.Y > view.Min.Y) offset.Y = view.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// The damped distance content follows a pull of <paramref name="overStretching"/> past an edge;
    /// it approaches but never reaches <paramref name="viewSize"/>.
    /// </summary>
    public static float RubberDelta(float overStretching, float viewSize, float rubberDelta)
    {
        if (viewSize <= 0f) return 0f;
        return MathF.Sign(overStretching) * (1f - 1f / (MathF.Abs(overStretching) * rubberDelta / viewSize + 1f)) * viewSize;
    }

    /// <summary>
    /// Content smaller than the view on an axis is treated as view-sized, grown away from its pivot:
    /// a top pivot grows downwards, a centred one both ways.
    /// </summary>
    public static Bounds GrowToView(in Bounds view, in Bounds content, Vector2 contentPivot)
    {
        var size = content.Size;
        var center = content.Center;
        var excess = view.Size - size;
        if (excess.X > 0)
        {
            center.X -= excess.X * (contentPivot.X - 0.5f);
            size.X = view.Size.X;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (contentPivot.Y - 0.5f);
            size.Y = view.Size.Y;
        }
        return new Bounds(center, size * 0.5f);
    }

    /// <summary>0 when the view shows the content's start (left or bottom), 1 at its end.</summary>
    public static float NormalizedPosition(in Bounds view, in Bounds content, int axis)
    {
        var contentSize = Axis(content.Size, axis);
        var viewSize = Axis(view.Size, axis);
        if (contentSize <= viewSize) return Axis(view.Min, axis) > Axis(content.Min, axis) ? 1f : 0f;
        return (Axis(view.Min, axis) - Axis(content.Min, axis)) / (contentSize - viewSize);
    }
}
