using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class PhysicsTests : EngineTestBase
{
    [Fact]
    public void Box2D_follows_position_rotation_scale_and_offset()
    {
        var box = Add<BoxCollider2D>("Box", new Vector3(10, 0, 0));
        box.Size = new Vector2(2, 1);
        box.Offset = new Vector2(1, 0);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        // Local box x in [0, 2], y in [-0.5, 0.5]; rotated a quarter turn and doubled: world x in [9, 11], y in [0, 4].
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(10, 3.9f)));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(9.1f, 0.1f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, -0.1f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(11.5f, 2)));
    }

    [Fact]
    public void Raycast2D_finds_the_nearest_hit_with_point_normal_and_distance()
    {
        var near = Add<CircleCollider2D>("Near", new Vector3(5, 0, 0));
        near.Radius = 1;
        var far = Add<BoxCollider2D>("Far", new Vector3(10, 0, 0));

        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(3, 0));
        Assert.Same(near, hit.Collider);
        AssertNear(new Vector2(4, 0), hit.Point);
        AssertNear(new Vector2(-1, 0), hit.Normal);
        Assert.Equal(4f, hit.Distance, 4);

        var all = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX);
        Assert.Equal([near, far], all.Select(h => h.Collider));
        Assert.Equal(9.5f, all[1].Distance, 4);
        AssertNear(new Vector2(-1, 0), all[1].Normal);

        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 3.9f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
        // From inside a collider the hit is at the origin.
        Assert.Equal(0f, Physics2D.Raycast(new Vector2(5, 0), Vector2.UnitY).Distance);
    }

    [Fact]
    public void Layer_masks_activity_and_enabled_filter_every_query()
    {
        LayerMask.SetLayerName(8, "touch");
        try
        {
            var onTouch = Add<BoxCollider2D>("OnTouch", new Vector3(3, 0, 0));
            onTouch.GameObject.Layer = 8;
            var ignored = Add<BoxCollider2D>("Ignored", new Vector3(2, 0, 0));
            ignored.GameObject.Layer = LayerMask.IgnoreRaycastLayer;
            var plain = Add<BoxCollider2D>("Plain", new Vector3(4, 0, 0));

            Assert.Same(onTouch, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider);
            Assert.Same(plain, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, layerMask: Physics2D.DefaultRaycastLayers & ~LayerMask.GetMask("touch")).Collider);
            Assert.Same(ignored, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, layerMask: LayerMask.AllLayers).Collider);
            Assert.Equal(1 << 8, LayerMask.GetMask("touch", "no such layer"));

            onTouch.Enabled = false;
            plain.GameObject.SetActive(false);
            Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
            EngineObject.DestroyImmediate(ignored.GameObject);
            Assert.Empty(Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, layerMask: LayerMask.AllLayers));
        }
        finally
        {
            LayerMask.SetLayerName(8, "");
        }
    }

    [Fact]
    public void A_camera_ray_meets_2D_colliders_in_their_plane()
    {
        var back = Add<BoxCollider2D>("Back", new Vector3(1, 1, 5));
        var front = Add<BoxCollider2D>("Front", new Vector3(1, 1, 2));
        var ray = new Ray(new Vector3(1, 1, -10), Vector3.UnitZ);

        var hits = Physics2D.GetRayIntersectionAll(ray, 20);
        Assert.Equal([front, back], hits.Select(h => h.Collider));
        Assert.Equal(12f, hits[0].Distance, 4);
        Assert.Same(front, Physics2D.GetRayIntersection(new Ray(new Vector3(1, 1, -10), Vector3.UnitZ), 14).Collider);
        Assert.False(Physics2D.GetRayIntersection(ray, 11));
        Assert.False(Physics2D.GetRayIntersection(new Ray(new Vector3(3, 1, -10), Vector3.UnitZ)));
    }

    [Fact]
    public void Raycast3D_hits_boxes_and_spheres_nearest_first()
    {
        var box = Add<BoxCollider>("Box", new Vector3(0, 0, 10));
        box.Size = new Vector3(2, 2, 2);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var sphere = Add<SphereCollider>("Sphere", new Vector3(0, 0, 20));
        sphere.Transform.LocalScale = new Vector3(1, 4, 1); // radius 0.5 x 4 = 2

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Engine.Physics.Physics.Raycast(ray, out var hit));
        Assert.Same(box, hit.Collider);
        // The box turned 45 degrees shows an edge at 10 - sqrt(2).
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);
        AssertNear(hit.Point, new Vector3(0, 0, hit.Distance));

        var all = Engine.Physics.Physics.RaycastAll(ray);
        Assert.Equal([box, sphere], all.Select(h => (Collider)h.Collider!));
        Assert.Equal(18f, all[1].Distance, 3);
        AssertNear(new Vector3(0, 0, -1), all[1].Normal);

        Assert.False(Engine.Physics.Physics.Raycast(ray, 8f));
        box.GameObject.Layer = 9;
        Assert.True(Engine.Physics.Physics.Raycast(ray, out hit, 100, ~(1 << 9)));
        Assert.Same(sphere, hit.Collider);
    }

    [Fact]
    public void A_single_collider_ray_test_ignores_the_rest_and_respects_distance()
    {
        var target = Add<BoxCollider>("Target", new Vector3(0, 0, 50));
        target.Center = new Vector3(0, 0, 1);
        Add<BoxCollider>("InFront", new Vector3(0, 0, 5));
        var ray = new Ray(new Vector3(0, 0, 0), new Vector3(0, 0, 2));

        Assert.True(target.Raycast(ray, out var hit, 100));
        Assert.Same(target, hit.Collider);
        Assert.Equal(50.5f, hit.Distance, 3);
        AssertNear(new Vector3(0, 0, -1), hit.Normal);
        Assert.False(target.Raycast(ray, out hit, 50));
        Assert.Null(hit.Collider);
        Assert.False(target.Raycast(new Ray(new Vector3(2, 0, 0), Vector3.UnitZ), out _, 100));
    }

    private static T Add<T>(string name, Vector3 position) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        return go.AddComponent<T>();
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
