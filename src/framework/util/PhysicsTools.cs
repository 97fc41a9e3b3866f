using Engine.Physics;

namespace Zor;

/// <summary>Ray casts for scripts that test one collider at a time.</summary>
public static class PhysicsTools
{
    /// <summary>How far <see cref="ColliderRay"/> looks along the ray.</summary>
    public const float MaxDistance = 100f;

    /// <summary>The hit of <paramref name="ray"/> on that one collider within 100 units; an empty record when it misses.</summary>
    public static RaycastHit ColliderRay(Collider collider, Ray ray)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return collider.Raycast(ray, out var hit, MaxDistance) ? hit : default;
    }
}
