using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A 3D shape for ray queries (no simulation); it follows its object's transform.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Casts <paramref name="ray"/> against this collider only; false when disabled, inactive or missed.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled || maxDistance < 0 || !Intersect(ray, maxDistance, out var distance, out var normal)) return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>The entry of the ray (unit direction) within <paramref name="maxDistance"/>; from inside, the origin.</summary>
    internal abstract bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    internal override void OnAttached() => PhysicsWorld.Colliders3D.Add(this);

    internal override void OnDetached() => PhysicsWorld.Colliders3D.Remove(this);
}
