using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Where a ray met a 3D collider; <see cref="Collider"/> is null for a miss.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public bool Hit => Collider is not null;

    public Transform? Transform => Collider?.Transform;
}
