using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>The window draws a render list as the software rasterizer does: orientation, textures, blending, clips.</summary>
[Collection(DisplayCollection.Name)]
public sealed class BackendPictureTests(VirtualDisplay display)
{
    private static Vector2[] Box(float x0, float y0, float x1, float y1) =>
        [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];

    private static RenderList Scene(int width, int height)
    {
        // Four texels of distinct colours: any flip or swap of axes shows.
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, new Color32(255, 0, 0));
        texture.SetPixel(1, 0, new Color32(0, 255, 0));
        texture.SetPixel(0, 1, new Color32(0, 0, 255));
        texture.SetPixel(1, 1, new Color32(255, 255, 0));
        texture.Apply();

        float w = width, h = height;
        var list = new RenderList { ClearColor = new Color(0.1f, 0.2f, 0.3f) };
        // Flat colour first, so a later flat square could wrongly join this batch below the textures.
        list.AddQuad(null, Box(w * 0.02f, h * 0.95f, w * 0.08f, h * 0.98f), new Rect(0, 0, 1, 1), new Color32(200, 200, 200), "corner");
        list.AddQuad(texture, Box(w * 0.1f, h * 0.1f, w * 0.5f, h * 0.4f), new Rect(0, 0, 1, 1), Color32.White, "texture");
        list.AddQuad(null, Box(w * 0.3f, h * 0.3f, w * 0.8f, h * 0.6f), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 128), "half white");
        list.AddQuad(null, Box(0, h * 0.7f, w, h * 0.9f), new Rect(0, 0, 1, 1), new Color32(255, 128, 0), "clipped",
            clip: new Rect(MathF.Round(w * 0.25f), MathF.Round(h * 0.75f), MathF.Round(w * 0.5f), MathF.Round(h * 0.1f)));
        // A row of alternating textured and flat squares that batching regroups, and a flat square
        // over a textured one that must stay on top.
        for (var i = 0; i < 6; i++)
        {
            var x = w * (0.55f + i * 0.07f);
            list.AddQuad(i % 2 == 0 ? texture : null, Box(x, h * 0.1f, x + w * 0.05f, h * 0.15f), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 200), "row");
        }
        list.AddQuad(texture, Box(w * 0.6f, h * 0.2f, w * 0.9f, h * 0.28f), new Rect(0, 0, 1, 1), Color32.White, "under");
        list.AddQuad(null, Box(w * 0.7f, h * 0.22f, w * 0.8f, h * 0.26f), new Rect(0, 0, 1, 1), new Color32(0, 0, 0, 160), "over");
        return list;
    }

    private RaylibBackend OpenWindow(bool redrawUnchanged = true)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        try
        {
            return new RaylibBackend(new DesktopWindowOptions { Audio = false, TargetFps = 0, VSync = false, RedrawUnchangedFrames = redrawUnchanged, Title = "picture test" });
        }
        catch (WindowUnavailableException ex)
        {
            throw new SkipException(ex.Message);
        }
    }

    [SkippableFact]
    public void An_unchanged_frame_is_kept_on_screen_and_any_change_is_drawn()
    {
        using var backend = OpenWindow(redrawUnchanged: false);
        var texture = new Texture2D(2, 2);
        texture.Apply();
        var list = new RenderList { ClearColor = new Color(0.1f, 0.2f, 0.3f) };
        list.AddQuad(texture, Box(0, 0, 40, 40), new Rect(0, 0, 1, 1), Color32.White);
        long Frame()
        {
            backend.BeginFrame();
            backend.Render(list);
            backend.EndFrame();
            return backend.FramesKept;
        }

        // The window system may ask for the new window to be drawn again once it is shown.
        for (var i = 0; i < 10 && backend.FramesKept == 0; i++) Frame();
        Assert.True(backend.FramesKept > 0, "an unchanged frame should be kept on screen");
        var kept = backend.FramesKept;
        Assert.Equal(kept + 1, Frame());
        // A moved quad, a new texture version and another clear colour are each drawn.
        list.Commands.Clear();
        list.AddQuad(texture, Box(1, 0, 41, 40), new Rect(0, 0, 1, 1), Color32.White);
        Assert.Equal(kept + 1, Frame());
        texture.SetPixel(0, 0, new Color32(9, 9, 9));
        texture.Apply();
        Assert.Equal(kept + 1, Frame());
        list.ClearColor = Color.Black;
        Assert.Equal(kept + 1, Frame());
        Assert.Equal(kept + 2, Frame());
        // What is kept on screen is still what a screenshot shows.
        var picture = backend.CaptureLastFrame();
        Assert.Equal(new Color32(0, 0, 0, 255), picture.GetPixel(picture.Width - 1, picture.Height - 1));
        Assert.Equal(2, backend.TextureUploads);
    }

    [SkippableFact]
    public void Textures_upload_once_per_version_and_are_freed_when_destroyed()
    {
        using var backend = OpenWindow();
        var texture = new Texture2D(4, 4);
        texture.Apply();
        var list = new RenderList();
        list.AddQuad(texture, Box(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color32.White);

        void Frame()
        {
            backend.BeginFrame();
            backend.Render(list);
            backend.EndFrame();
        }

        Frame();
        Frame();
        Assert.Equal(1, backend.TextureUploads);
        Assert.Equal(1, backend.CachedTextures);

        texture.SetPixel(0, 0, new Color32(1, 2, 3));
        texture.Apply();
        Frame();
        Assert.Equal(2, backend.TextureUploads);

        Core.EngineObject.DestroyImmediate(texture);
        // Destroyed textures are skipped at once and their copies freed at the next sweep.
        for (var i = 0; i < 60; i++) Frame();
        Assert.Equal(0, backend.CachedTextures);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_shows_what_the_software_rasterizer_draws(bool resized)
    {
        using (var backend = OpenWindow())
        {
            if (resized)
            {
                backend.SetResolution(400, 710, fullScreen: false);
                // The new size arrives with the window events of the next frames.
                for (var i = 0; i < 30 && backend.ScreenWidth != 400; i++)
                {
                    backend.BeginFrame();
                    backend.EndFrame();
                    Thread.Sleep(10);
                }
                Assert.Equal((400, 710), (backend.ScreenWidth, backend.ScreenHeight));
            }
            backend.BeginFrame();
            var list = Scene(backend.ScreenWidth, backend.ScreenHeight);
            backend.Render(list);
            backend.EndFrame();

            var shown = backend.CaptureLastFrame();
            var expected = SoftwareRasterizer.Render(list, shown.Width, shown.Height);
            var diff = new Texture2D(shown.Width, shown.Height);
            var different = PictureAssert.CountDifferent(expected, shown, tolerance: 3, diff);

            // A GPU may round a shape's edge differently by a pixel; the rest must match.
            var allowed = (shown.Width + shown.Height) * 2;
            if (different > allowed)
            {
                var folder = Path.Combine(Path.GetTempPath(), "klondike-picture-test");
                Directory.CreateDirectory(folder);
                ScreenshotFile.Write(shown, Path.Combine(folder, "shown.png"));
                ScreenshotFile.Write(expected, Path.Combine(folder, "expected.png"));
                ScreenshotFile.Write(diff, Path.Combine(folder, "diff.png"));
                Assert.Fail($"{different} pixels differ (at most {allowed} allowed); pictures saved in {folder}.");
            }
            // The red texel (row 0) is at the bottom-left of the textured quad, in both.
            var probe = shown.GetPixel((int)(shown.Width * 0.2f), (int)(shown.Height * 0.15f));
            Assert.Equal(new Color32(255, 0, 0), probe);
        }
    }
}
