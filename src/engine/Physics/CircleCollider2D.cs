using System.Numerics;

namespace Engine.Physics;

/// <summary>A circle around <see cref="Collider2D.Offset"/>; its radius grows with the larger of the X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius
    {
        get;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Radius)} must not be negative.");
            field = value;
        }
    } = 0.5f;

    internal override bool Contains(Vector2 point) => Vector2.DistanceSquared(point, WorldCenter()) <= WorldRadius() * WorldRadius();

    internal override bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        var center = WorldCenter();
        var r = WorldRadius();
        distance = 0;
        normal = default;
        var m = origin - center;
        var c = Vector2.Dot(m, m) - r * r;
        if (c <= 0)
        {
            normal = -direction;
            return true;
        }
        var b = Vector2.Dot(m, direction);
        var disc = b * b - c;
        if (b > 0 || disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        if (distance > maxDistance) return false;
        normal = Vector2.Normalize(origin + direction * distance - center);
        return true;
    }

    private Vector2 WorldCenter()
    {
        var p = Transform.TransformPoint(new Vector3(Offset, 0));
        return new Vector2(p.X, p.Y);
    }

    private float WorldRadius()
    {
        var s = Transform.LossyScale;
        return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
