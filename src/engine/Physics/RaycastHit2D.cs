using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Where a 2D query met a collider; <see cref="Collider"/> is null for a miss.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public bool Hit => Collider is not null;

    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}
