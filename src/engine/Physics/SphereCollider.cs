using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius
    {
        get;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Radius)} must not be negative.");
            field = value;
        }
    } = 0.5f;

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var center = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        distance = 0;
        normal = -ray.Direction;
        var m = ray.Origin - center;
        var c = Vector3.Dot(m, m) - r * r;
        if (c <= 0) return true;
        var b = Vector3.Dot(m, ray.Direction);
        var disc = b * b - c;
        if (b > 0 || disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        if (distance > maxDistance) return false;
        normal = Vector3.Normalize(ray.GetPoint(distance) - center);
        return true;
    }
}
