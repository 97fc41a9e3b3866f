using System.Numerics;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size
    {
        get;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Size)} must not be negative.");
            field = value;
        }
    } = Vector3.One;

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse)) return false;
        // The map to local space is affine, so the ray parameter there equals the world distance.
        var o = Vector3.Transform(ray.Origin, inverse);
        var d = Vector3.Transform(ray.Origin + ray.Direction, inverse) - o;
        if (!Slab.Intersect(o, d, Center - Size / 2, Center + Size / 2, maxDistance, out distance, out var localNormal)) return false;
        normal = localNormal == Vector3.Zero ? -ray.Direction : Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse)));
        return true;
    }
}
