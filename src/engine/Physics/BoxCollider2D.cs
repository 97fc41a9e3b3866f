using System.Numerics;

namespace Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> local units around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size
    {
        get;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Size)} must not be negative.");
            field = value;
        }
    } = Vector2.One;

    internal override bool Contains(Vector2 point)
    {
        var local = ToLocal(point, out var ok) - Offset;
        return ok && MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
    }

    internal override bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse)) return false;
        var z = Transform.Position.Z;
        // The map to local space is affine, so the ray parameter there equals the world distance.
        var o3 = Vector3.Transform(new Vector3(origin, z), inverse);
        var d3 = Vector3.Transform(new Vector3(origin + direction, z), inverse) - o3;
        var min = Offset - Size / 2;
        var max = Offset + Size / 2;
        if (!Slab.Intersect(new Vector3(o3.X, o3.Y, 0), new Vector3(d3.X, d3.Y, 0), new Vector3(min, -1), new Vector3(max, 1), maxDistance, out distance, out var localNormal))
            return false;
        if (distance == 0 && localNormal == Vector3.Zero)
        {
            normal = -direction;
            return true;
        }
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse));
        normal = Vector2.Normalize(new Vector2(n.X, n.Y));
        return true;
    }
}
