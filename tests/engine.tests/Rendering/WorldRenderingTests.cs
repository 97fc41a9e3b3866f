using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class WorldRenderingTests : EngineTestBase
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);

    public WorldRenderingTests()
    {
        // A 64 x 64 screen with 10 pixels per world unit: world (0, 0) is pixel (32, 32).
        Screen.SetResolution(64, 64);
    }

    private static Camera MakeCamera(Color background, int mask = -1)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = 3.2f;
        camera.BackgroundColor = background;
        camera.CullingMask = mask;
        return camera;
    }

    private static Sprite Solid(Color32 color, int size = 10, Vector2? pivot = null)
    {
        var texture = new Texture2D(size, size) { FilterMode = FilterMode.Point };
        texture.SetPixels32(Enumerable.Repeat(color, size * size).ToArray());
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit: 10f);
    }

    private static SpriteRenderer MakeSprite(string name, Sprite sprite, Vector3 position, int order = 0, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private Texture2D Frame() => SoftwareRasterizer.Render(FrameRenderer.LastFrame, Screen.Width, Screen.Height);

    [Fact]
    public void A_sprite_lands_on_its_world_position_over_the_camera_background()
    {
        MakeCamera(new Color(0, 0, 1));
        MakeSprite("Red", Solid(Red), new Vector3(1, 0, 0));

        Step();
        var image = Frame();

        // One unit right of the centre, 10 x 10 pixels around (42, 32).
        Assert.Equal(Red, image.GetPixel(37, 27));
        Assert.Equal(Red, image.GetPixel(46, 36));
        Assert.Equal(new Color32(0, 0, 255), image.GetPixel(36, 32));
        Assert.Equal(new Color32(0, 0, 255), image.GetPixel(47, 32));
        Assert.Equal("Red", Assert.Single(FrameRenderer.LastFrame.Commands).Source);
    }

    [Fact]
    public void Sorting_order_beats_distance_and_distance_orders_equal_orders()
    {
        MakeCamera(Color.Black);
        var near = MakeSprite("Near", Solid(Red), new Vector3(0, 0, -1), order: 1);
        MakeSprite("Far", Solid(Green), new Vector3(0, 0, 5), order: 2);

        Step();
        Assert.Equal(["Near", "Far"], FrameRenderer.LastFrame.Commands.Select(c => c.Source));
        Assert.Equal(Green, Frame().GetPixel(32, 32));

        near.SortingOrder = 2;
        Step();
        Assert.Equal(["Far", "Near"], FrameRenderer.LastFrame.Commands.Select(c => c.Source));
        Assert.Equal(Red, Frame().GetPixel(32, 32));
    }

    [Fact]
    public void Culling_mask_inactive_objects_disabled_renderers_and_off_screen_sprites_are_not_drawn()
    {
        MakeCamera(Color.Black, mask: 1 << 0);
        MakeSprite("Shown", Solid(Red), Vector3.Zero);
        MakeSprite("OtherLayer", Solid(Red), Vector3.Zero, layer: 5);
        MakeSprite("Disabled", Solid(Red), Vector3.Zero).Enabled = false;
        MakeSprite("Inactive", Solid(Red), Vector3.Zero).GameObject.SetActive(false);
        MakeSprite("FarAway", Solid(Red), new Vector3(50, 0, 0));
        MakeSprite("BehindCamera", Solid(Red), new Vector3(0, 0, -20));

        Step();

        Assert.Equal("Shown", Assert.Single(FrameRenderer.LastFrame.Commands).Source);
    }

    [Fact]
    public void Flip_mirrors_about_the_pivot()
    {
        MakeCamera(Color.Black);
        // Pivot at the left edge: unflipped the sprite spans x 32..41, flipped 22..31.
        var r = MakeSprite("Flip", Solid(Red, pivot: new Vector2(0, 0.5f)), Vector3.Zero);

        Step();
        Assert.Equal(Red, Frame().GetPixel(35, 32));
        Assert.Equal(new Rect(0, -0.5f, 1, 1), r.Bounds);

        r.FlipX = true;
        Step();
        var image = Frame();
        Assert.Equal(Red, image.GetPixel(25, 32));
        Assert.NotEqual(Red, image.GetPixel(35, 32));
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_it_and_not_on_the_screen()
    {
        var screenCamera = MakeCamera(new Color(0, 0, 1), mask: 1 << 0);
        var target = new RenderTexture(16, 16);
        var offscreen = new GameObject("Offscreen").AddComponent<Camera>();
        offscreen.Transform.Position = new Vector3(0, 0, -10);
        offscreen.OrthographicSize = 0.8f;
        offscreen.CullingMask = 1 << 3;
        offscreen.BackgroundColor = new Color(0, 1, 0);
        offscreen.TargetTexture = target;
        MakeSprite("Seen offscreen", Solid(Red, size: 4), Vector3.Zero, layer: 3);
        // The screen shows the render texture through a sprite.
        MakeSprite("Monitor", Sprite.Create(target, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 10f), Vector3.Zero);

        Step();

        Assert.Equal(1, target.FramesRendered);
        Assert.Equal(Red, target.GetPixel(8, 8));
        Assert.Equal(Green, target.GetPixel(1, 1));
        Assert.Equal("Monitor", Assert.Single(FrameRenderer.LastFrame.Commands).Source);
        var image = Frame();
        Assert.Equal(Red, image.GetPixel(32, 32));
        Assert.Equal(Green, image.GetPixel(25, 25));
        Assert.Equal(new Color32(0, 0, 255), image.GetPixel(5, 5));
        Assert.Equal(screenCamera.BackgroundColor, (Color)FrameRenderer.LastFrame.ClearColor);
    }

    [Fact]
    public void A_second_camera_with_a_viewport_fills_only_its_part_of_the_screen()
    {
        MakeCamera(new Color(0, 0, 1));
        var inset = new GameObject("Inset").AddComponent<Camera>();
        inset.Transform.Position = new Vector3(0, 0, -10);
        inset.Depth = 1;
        inset.BackgroundColor = new Color(0, 1, 0);
        inset.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);

        Step();
        var image = Frame();

        Assert.Equal(Green, image.GetPixel(40, 40));
        Assert.Equal(new Color32(0, 0, 255), image.GetPixel(20, 40));
        Assert.Equal(new Color32(0, 0, 255), image.GetPixel(40, 20));
    }

    [Fact]
    public void Without_cameras_the_frame_clears_to_black_and_reset_forgets_renderers()
    {
        MakeSprite("Orphan", Solid(Red), Vector3.Zero);
        Step();
        Assert.Empty(FrameRenderer.LastFrame.Commands);
        Assert.Equal(Color.Black, FrameRenderer.LastFrame.ClearColor);
        Assert.Equal(1, WorldRenderer.RendererCount);

        TestWorld.Reset();
        Assert.Equal(0, WorldRenderer.RendererCount);
    }
}
