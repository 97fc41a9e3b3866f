using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A 2D shape in its object's XY plane for point and ray queries (no simulation). The shape
/// follows the object's position, Z rotation and scale; its plane sits at the object's world Z.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    public bool OverlapPoint(Vector2 point) => IsActiveAndEnabled && Contains(point);

    internal abstract bool Contains(Vector2 point);

    /// <summary>The entry of a 2D ray (unit <paramref name="direction"/>) within <paramref name="maxDistance"/>; from inside, the origin.</summary>
    internal abstract bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    internal override void OnAttached() => PhysicsWorld.Colliders2D.Add(this);

    internal override void OnDetached() => PhysicsWorld.Colliders2D.Remove(this);

    private protected Vector2 ToLocal(Vector2 world, out bool ok)
    {
        ok = Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse);
        var p = Vector3.Transform(new Vector3(world, Transform.Position.Z), inverse);
        return new Vector2(p.X, p.Y);
    }
}
