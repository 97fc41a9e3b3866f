namespace Engine.Physics;

/// <summary>The colliders that queries walk, in the order they were added.</summary>
internal static class PhysicsWorld
{
    public static readonly List<Collider2D> Colliders2D = [];
    public static readonly List<Collider> Colliders3D = [];

    public static void Clear()
    {
        Colliders2D.Clear();
        Colliders3D.Clear();
    }

    public static bool Accepts(Core.Behaviour collider, int layerMask) =>
        collider.IsActiveAndEnabled && LayerMask.Contains(layerMask, collider.GameObject.Layer);
}
