using System.Numerics;

namespace Engine.UI;

/// <summary>How a filled image reveals itself as its fill amount grows.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>Origins of <see cref="FillMethod.Horizontal"/>.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

/// <summary>Origins of <see cref="FillMethod.Vertical"/>.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>Origins (the corner the sweep turns about) of <see cref="FillMethod.Radial90"/>.</summary>
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

/// <summary>Origins (the edge whose middle the sweep turns about) of <see cref="FillMethod.Radial180"/>.</summary>
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

/// <summary>Origins (where the sweep starts) of <see cref="FillMethod.Radial360"/>.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// The visible part of a filled rectangle, in normalized coordinates (0..1 on both axes).
/// Radial sweeps are measured in a space where the swept area is square, so equal fill
/// steps turn equal angles whatever the rectangle's aspect.
/// </summary>
public static class FillGeometry
{
    /// <summary>The visible rectangle of a horizontal or vertical fill.</summary>
    public static (Vector2 Min, Vector2 Max) Linear(FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => origin == (int)OriginHorizontal.Right ? (new Vector2(1 - amount, 0), Vector2.One) : (Vector2.Zero, new Vector2(amount, 1)),
            FillMethod.Vertical => origin == (int)OriginVertical.Top ? (new Vector2(0, 1 - amount), Vector2.One) : (Vector2.Zero, new Vector2(1, amount)),
            _ => throw new ArgumentException($"{method} is not a linear fill; use {nameof(Radial)}.", nameof(method)),
        };
    }

    /// <summary>
    /// A triangle fan of a radial fill: the centre first, then the boundary points in sweep
    /// order. Empty when nothing shows.
    /// </summary>
    public static List<Vector2> Radial(FillMethod method, int origin, float amount, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        var fan = new List<Vector2>();
        if (amount <= 0f) return fan;
        var (center, scale, start, total) = Setup(method, origin & 3, clockwise);
        var sign = clockwise ? -1f : 1f;
        var sweep = total * amount;

        // The swept area in square space: the unit rectangle moved to the centre and scaled.
        var boxMin = (Vector2.Zero - center) * scale;
        var boxMax = (Vector2.One - center) * scale;
        fan.Add(center);
        fan.Add(Boundary(start, boxMin, boxMax, center, scale));
        var corners = new List<(float Rel, Vector2 Point)>();
        foreach (var corner in new[] { boxMin, new Vector2(boxMin.X, boxMax.Y), boxMax, new Vector2(boxMax.X, boxMin.Y) })
        {
            if (corner.LengthSquared() < 1e-8f) continue;
            var angle = MathF.Atan2(corner.Y, corner.X) * 180f / MathF.PI;
            var rel = Mod360((angle - start) * sign);
            if (rel > 1e-3f && rel < sweep - 1e-3f) corners.Add((rel, center + corner / scale));
        }
        corners.Sort(static (a, b) => a.Rel.CompareTo(b.Rel));
        foreach (var (_, p) in corners) fan.Add(p);
        fan.Add(Boundary(start + sign * sweep, boxMin, boxMax, center, scale));
        return fan;
    }

    private static (Vector2 Center, Vector2 Scale, float Start, float Total) Setup(FillMethod method, int origin, bool clockwise)
    {
        switch (method)
        {
            case FillMethod.Radial90:
            {
                var center = origin switch { 0 => new Vector2(0, 0), 1 => new Vector2(0, 1), 2 => new Vector2(1, 1), _ => new Vector2(1, 0) };
                var inward = origin switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                return (center, Vector2.One, clockwise ? inward + 45f : inward - 45f, 90f);
            }
            case FillMethod.Radial180:
            {
                var center = origin switch { 0 => new Vector2(0.5f, 0), 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 1), _ => new Vector2(1, 0.5f) };
                var scale = origin is 0 or 2 ? new Vector2(2, 1) : new Vector2(1, 2);
                var inward = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                return (center, scale, clockwise ? inward + 90f : inward - 90f, 180f);
            }
            case FillMethod.Radial360:
            {
                var start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                return (new Vector2(0.5f, 0.5f), new Vector2(2, 2), start, 360f);
            }
            default:
                throw new ArgumentException($"{method} is not a radial fill; use {nameof(Linear)}.", nameof(method));
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the box, back in normalized space.</summary>
    private static Vector2 Boundary(float degrees, Vector2 boxMin, Vector2 boxMax, Vector2 center, Vector2 scale)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        var t = float.MaxValue;
        if (d.X > 0) t = MathF.Min(t, boxMax.X / d.X);
        else if (d.X < 0) t = MathF.Min(t, boxMin.X / d.X);
        if (d.Y > 0) t = MathF.Min(t, boxMax.Y / d.Y);
        else if (d.Y < 0) t = MathF.Min(t, boxMin.Y / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = center + d * t / scale;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    private static float Mod360(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
