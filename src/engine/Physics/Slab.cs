using System.Numerics;

namespace Engine.Physics;

/// <summary>Ray against an axis-aligned box, by the slab method.</summary>
internal static class Slab
{
    /// <summary>
    /// The entry distance and face normal of the ray within <paramref name="maxDistance"/>;
    /// an origin inside the box gives distance 0 and a zero normal.
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxDistance, out float distance, out Vector3 normal)
    {
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        normal = Vector3.Zero;
        distance = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar || tFar < 0) return false;
        }
        if (tNear < 0)
        {
            normal = Vector3.Zero; // starts inside
            return true;
        }
        if (tNear > maxDistance) return false;
        distance = tNear;
        return true;
    }
}
