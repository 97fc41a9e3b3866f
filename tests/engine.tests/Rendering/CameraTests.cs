using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests : EngineTestBase
{
    private static Camera MakeCamera(Vector3 position, float size = 5.68f, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    public static TheoryData<float, float, float, float> WorldToScreenCases => new()
    {
        // world x, y -> screen x, y for a camera at (1, 2, -10) seeing 11.36 units of height on 1136 pixels.
        { 1f, 2f, 320f, 568f },
        { 0f, 0f, 220f, 368f },
        { 4.2f, 7.68f, 640f, 1136f },
        { -2.2f, -3.68f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(WorldToScreenCases))]
    public void World_and_screen_points_convert_both_ways(float wx, float wy, float sx, float sy)
    {
        var camera = MakeCamera(new Vector3(1, 2, -10));

        var screen = camera.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        Assert.Equal(10f, screen.Z, 3);

        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(0f, world.Z, 3);
    }

    [Fact]
    public void A_rotated_camera_turns_the_view_and_the_viewport_rect_offsets_it()
    {
        var camera = MakeCamera(Vector3.Zero, size: 1f);
        camera.Transform.LocalRotationZ = 90f;

        // A point to the camera's right (its x axis now points along world +y) lands right of centre.
        var screen = camera.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.Equal(320f + 568f, screen.X, 1);
        Assert.Equal(568f, screen.Y, 1);

        camera.Transform.LocalRotationZ = 0f;
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(480f, centre.X, 2);
        Assert.Equal(284f, centre.Y, 2);
        Assert.Equal(new Vector3(0.5f, 0.5f, 5f), camera.WorldToViewportPoint(Vector3.UnitZ * 5));
    }

    [Fact]
    public void Screen_point_ray_starts_on_the_near_plane_and_looks_forward()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), size: 5.68f);

        var ray = camera.ScreenPointToRay(new Vector3(420, 568, 0));

        Assert.Equal(1f, ray.Origin.X, 3);
        Assert.Equal(0f, ray.Origin.Y, 3);
        Assert.Equal(-10f + camera.NearClipPlane, ray.Origin.Z, 3);
        Assert.Equal(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_and_follows_enable_and_destroy()
    {
        var other = MakeCamera(Vector3.Zero, tag: "Untagged");
        var main = MakeCamera(Vector3.Zero);
        Assert.Same(main, Camera.Main);
        Assert.Equal(2, Camera.AllCameras.Count);

        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        EngineObject.DestroyImmediate(main.GameObject);
        Assert.Null(Camera.Main);
        Assert.Same(other, Assert.Single(Camera.AllCameras));
    }

    [Fact]
    public void Size_and_viewport_must_be_positive()
    {
        var camera = MakeCamera(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.Rect = new Rect(0, 0, 0, 1));
    }
}
