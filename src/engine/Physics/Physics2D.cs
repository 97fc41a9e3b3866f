using System.Numerics;

namespace Engine.Physics;

/// <summary>Point and ray queries against the active 2D colliders of the scene.</summary>
public static class Physics2D
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);

    /// <summary>The first collider (in the order they were added) that holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        OverlapPointAll(point, layerMask).FirstOrDefault();

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Colliders2D.Where(c => PhysicsWorld.Accepts(c, layerMask) && c.Contains(point)).ToArray();

    /// <summary>The nearest collider along a 2D ray; a collider holding the origin is hit at distance 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(origin, direction, distance, layerMask).FirstOrDefault();

    /// <summary>Every collider along a 2D ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (direction.LengthSquared() == 0) throw new ArgumentException("A ray needs a direction that is not zero.", nameof(direction));
        var dir = Vector2.Normalize(direction);
        var hits = new List<RaycastHit2D>();
        foreach (var c in PhysicsWorld.Colliders2D.ToArray())
        {
            if (!PhysicsWorld.Accepts(c, layerMask)) continue;
            if (c.Intersect(origin, dir, distance, out var d, out var n)) hits.Add(new RaycastHit2D(c, origin + dir * d, n, d));
        }
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    /// <summary>The nearest 2D collider that a 3D ray (a camera's ray through a screen point) meets in its plane.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        GetRayIntersectionAll(ray, distance, layerMask).FirstOrDefault();

    /// <summary>Every 2D collider a 3D ray meets in its object's plane (Z = the object's world Z), nearest first.</summary>
    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit2D>();
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return [];
        foreach (var c in PhysicsWorld.Colliders2D.ToArray())
        {
            if (!PhysicsWorld.Accepts(c, layerMask)) continue;
            var t = (c.Transform.Position.Z - ray.Origin.Z) / ray.Direction.Z;
            if (t < 0 || t > distance) continue;
            var p = ray.GetPoint(t);
            var point = new Vector2(p.X, p.Y);
            if (c.Contains(point)) hits.Add(new RaycastHit2D(c, point, new Vector2(0, 0), t));
        }
        return hits.OrderBy(h => h.Distance).ToArray();
    }
}
