namespace Engine.Physics;

/// <summary>Ray queries against the active 3D colliders of the scene.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = RaycastAll(ray, maxDistance, layerMask).FirstOrDefault();
        return hit.Hit;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in PhysicsWorld.Colliders3D.ToArray())
        {
            if (PhysicsWorld.Accepts(c, layerMask) && c.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        }
        return hits.OrderBy(h => h.Distance).ToArray();
    }
}
