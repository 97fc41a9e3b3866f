using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws the world each frame: every enabled camera, in ascending depth, draws the visible
/// renderers on its layers. Cameras with a target texture draw first (into their texture,
/// on the CPU) so that the screen cameras already show this frame's picture of them.
/// Its producer order is below the UI canvases', so world content is behind the UI.
/// </summary>
public static class WorldRenderer
{
    /// <summary>Order of the world producer in <see cref="FrameRenderer"/> (UI canvases use 1000 and up).</summary>
    public const int ProducerOrder = 0;

    private static readonly List<Camera> cameras = [];
    private static readonly List<Renderer> renderers = [];
    private static readonly List<Camera> ordered = [];
    private static readonly List<(Renderer R, float Depth)> visible = [];
    private static readonly RenderList offscreen = new();
    private static readonly Action<RenderList> producer = Produce;

    internal static IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Renderers alive in the scene (enabled or not).</summary>
    public static int RendererCount => renderers.Count;

    internal static void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
        EnsureRegistered();
    }

    internal static void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal static void AddRenderer(Renderer renderer)
    {
        renderers.Add(renderer);
        EnsureRegistered();
    }

    internal static void RemoveRenderer(Renderer renderer) => renderers.Remove(renderer);

    /// <summary>Forgets every camera and renderer; called by the loop's reset.</summary>
    internal static void Clear()
    {
        cameras.Clear();
        renderers.Clear();
        visible.Clear();
        ordered.Clear();
        offscreen.Clear();
    }

    /// <summary>
    /// Draws what <paramref name="camera"/> sees into <paramref name="list"/>, without clearing the
    /// list; with <paramref name="withBackground"/> the viewport is first filled with the background colour.
    /// </summary>
    public static void DrawCamera(Camera camera, RenderList list, bool withBackground = false)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(list);
        var pixelRect = camera.PixelRect;
        if (pixelRect.Width <= 0 || pixelRect.Height <= 0) return;
        Rect? clip = CoversTarget(camera) ? null : pixelRect;
        if (withBackground) AddBackground(list, camera, pixelRect, clip);

        var worldToCamera = camera.WorldToCameraMatrix;
        var ppu = camera.PixelsPerUnit;
        var worldToScreen = worldToCamera
            * Matrix4x4.CreateScale(ppu, ppu, 1f)
            * Matrix4x4.CreateTranslation(pixelRect.X + pixelRect.Width / 2f, pixelRect.Y + pixelRect.Height / 2f, 0f);
        var view = camera.VisibleWorldRect();

        visible.Clear();
        foreach (var r in renderers)
        {
            if (!r.IsVisible || !camera.SeesLayer(r.GameObject.Layer)) continue;
            var b = r.Bounds;
            // Touching counts as visible: a sprite whose edge lies on the view's edge may still cover pixels.
            if (b.XMax < view.XMin || b.XMin > view.XMax || b.YMax < view.YMin || b.YMin > view.YMax) continue;
            var depth = Vector3.Transform(r.Transform.Position, worldToCamera).Z;
            if (depth < camera.NearClipPlane || depth > camera.FarClipPlane) continue;
            visible.Add((r, depth));
        }
        visible.Sort(static (a, b) =>
        {
            var c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.R.Sequence.CompareTo(b.R.Sequence);
        });
        foreach (var (r, _) in visible) r.Emit(list, worldToScreen, clip);
        visible.Clear();
    }

    private static void EnsureRegistered()
    {
        // Idempotent, and survives a renderer registry that was emptied.
        FrameRenderer.RemoveProducer(producer);
        FrameRenderer.AddProducer(ProducerOrder, producer);
    }

    private static void Produce(RenderList list)
    {
        list.ClearColor = Color.Black;
        if (cameras.Count == 0) return;
        // A copy: drawing may enable or disable cameras. Insertion sort is stable, so equal depths
        // keep the order in which the cameras were enabled.
        var sorted = ordered;
        sorted.Clear();
        foreach (var camera in cameras)
        {
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].Depth > camera.Depth) at--;
            sorted.Insert(at, camera);
        }

        foreach (var camera in sorted)
        {
            if (camera.TargetTexture is not { IsDestroyed: false } target) continue;
            var solid = camera.ClearFlags == CameraClearFlags.SolidColor;
            var full = CoversTarget(camera);
            offscreen.Clear();
            offscreen.ClearColor = camera.BackgroundColor;
            DrawCamera(camera, offscreen, withBackground: solid && !full);
            SoftwareRasterizer.Draw(offscreen, target, clear: solid && full);
            target.Publish();
            offscreen.Clear();
        }

        var first = true;
        foreach (var camera in sorted)
        {
            if (camera.TargetTexture is { IsDestroyed: false }) continue;
            var solid = camera.ClearFlags == CameraClearFlags.SolidColor;
            if (first && solid && CoversTarget(camera))
            {
                list.ClearColor = camera.BackgroundColor;
                DrawCamera(camera, list);
            }
            else
            {
                DrawCamera(camera, list, withBackground: solid);
            }
            first = false;
        }
    }

    private static bool CoversTarget(Camera camera)
    {
        var r = camera.PixelRect;
        return r.X <= 0 && r.Y <= 0 && r.XMax >= camera.TargetWidth && r.YMax >= camera.TargetHeight;
    }

    private static void AddBackground(RenderList list, Camera camera, Rect pixelRect, Rect? clip)
    {
        ReadOnlySpan<Vector2> corners =
        [
            new(pixelRect.XMin, pixelRect.YMin), new(pixelRect.XMin, pixelRect.YMax),
            new(pixelRect.XMax, pixelRect.YMax), new(pixelRect.XMax, pixelRect.YMin),
        ];
        list.AddQuad(null, corners, new Rect(0, 0, 1, 1), camera.BackgroundColor, camera.Name + " (background)", clip);
    }
}
