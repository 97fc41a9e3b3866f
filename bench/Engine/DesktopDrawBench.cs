using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Testing;
using Engine.UI;
using Color = Engine.Core.Color;

namespace Klondike.Bench.Engine;

/// <summary>
/// The desktop window drawing N card-sized images (each its own texture) with a text label on
/// each, through a screen canvas (goal: under 1 ms of CPU per frame for 60). Frames run
/// unthrottled (no vsync, no frame-rate cap), so the figures hold no waits; the CPU time is the
/// main thread's, so a software GL driver's worker threads are not counted in it.
/// </summary>
internal static class DesktopDrawBench
{
    public static int Run(int cards, int frames, bool sharedTexture = false)
    {
        RaylibBackend window;
        try
        {
            window = new RaylibBackend(new DesktopWindowOptions { Audio = false, TargetFps = 0, VSync = false, RedrawUnchangedFrames = true, Title = "engine draw bench" });
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine($"draw benchmark needs a window: {ex.Message}");
            return 3;
        }

        var fontPath = FindFont();
        var font = fontPath is null ? null : Font.LoadFromFile(fontPath);
        if (font is null) Console.Error.WriteLine("no TrueType font found: the labels are left out (install fonts-dejavu-core)");

        var backend = new TimedBackend(window);
        TestWorld.Reset();
        EngineLoop.Initialize(backend);
        Logger.ConsoleSink = false;
        BuildTable(cards, font, sharedTexture);

        const float dt = 1f / 60f;
        // Warm up long enough for tiered compilation to settle (it waits for a quiet spell of ~0.1 s).
        Warmup.Run(() => EngineLoop.Step(dt));

        var step = new FrameTimer();
        double clearMs = 0, submitMs = 0;
        backend.Measuring = true;
        for (var i = 0; i < frames; i++)
        {
            step.Start();
            EngineLoop.Step(dt);
            step.Stop();
            clearMs += window.LastClearTime.TotalMilliseconds;
            submitMs += window.LastSubmitTime.TotalMilliseconds;
        }
        backend.Measuring = false;
        clearMs /= frames;
        submitMs /= frames;
        // Ours: the frame outside the backend, plus building and submitting the triangles. The rest of
        // the backend's time is the GL driver's (clearing, flushing, swapping), on the main thread.
        var engineMs = step.MeanCpu - backend.RenderTimer.MeanCpu - backend.PresentTimer.MeanCpu + submitMs;
        var driverMs = step.MeanCpu - engineMs;

        var commands = global::Engine.Rendering.FrameRenderer.LastFrame.Commands;
        var vertices = commands.Sum(c => c.Indices.Length);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"desktop draw, {cards} cards ({(sharedTexture ? "one shared texture" : "a texture each")}) with labels on {window.ScreenWidth} x {window.ScreenHeight}: {commands.Count} draw commands, {vertices} vertices, {window.LastDrawCalls} GL draw calls, {window.CachedTextures} textures"));
        Console.WriteLine(step.Summary("  whole frame step"));
        Console.WriteLine(backend.RenderTimer.Summary("  backend Render (rlgl submission)"));
        Console.WriteLine(backend.PresentTimer.Summary("  backend EndFrame (flush to GL, swap)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  of Render: clear {clearMs:F4} ms (GL driver), building and submitting triangles {submitMs:F4} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine and backend CPU per frame without the GL driver's work: {engineMs:F4} ms; GL driver on the main thread: {driverMs:F4} ms ({GlRenderer()})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  goal < 1 ms CPU per frame: whole step {(step.MeanCpu < 1.0 ? "met" : "NOT met")}, without the GL driver {(engineMs < 1.0 ? "met" : "NOT met")}"));
        if (Environment.GetEnvironmentVariable("BENCH_SCREENSHOT") is { Length: > 0 } shot) window.TakeScreenshot(shot);

        TestWorld.Reset();
        Logger.ConsoleSink = true;
        window.Dispose();
        return 0;
    }

    private static void BuildTable(int cards, Font? font, bool sharedTexture)
    {
        var canvasObject = new GameObject("Canvas", rectTransform: true, typeof(Canvas), typeof(CanvasScaler));
        canvasObject.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(640, 1136);
        Sprite? shared = null;
        var table = BenchScene.Place<Image>("Table", canvasObject.Transform, Vector2.Zero, new Vector2(640, 1136));
        table.Color = new Color(0.07f, 0.40f, 0.20f);

        for (var i = 0; i < cards; i++)
        {
            var column = i % 6;
            var row = i / 6;
            var image = BenchScene.Place<Image>("Card " + i, canvasObject.Transform, new Vector2(14 + column * 104, 1136 - 140 - row * 98), new Vector2(90, 126));
            image.Sprite = sharedTexture ? (shared ??= Sprite.Create(CardFace(0))) : Sprite.Create(CardFace(i));
            if (font is null) continue;
            var label = BenchScene.Place<Text>("Label", image.Transform, new Vector2(6, 84), new Vector2(80, 36));
            label.Font = font;
            label.FontSize = 24;
            label.Color = i % 2 == 0 ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.8f, 0.1f, 0.15f);
            label.Value = $"{"A23456789TJQK"[i % 13]}{"SHDC"[i / 13 % 4]}";
        }
    }

    // Each card its own 180 x 252 texture: a face colour per card so none share a texture.
    private static Texture2D CardFace(int i)
    {
        const int w = 180, h = 252;
        var t = new Texture2D(w, h);
        var tint = (byte)(200 + i % 50);
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var edge = x < 4 || y < 4 || x >= w - 4 || y >= h - 4;
                pixels[y * w + x] = edge ? new Color32(120, 120, 120) : new Color32(255, 255, tint);
            }
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private static string GlRenderer()
    {
        try
        {
            var p = OperatingSystem.IsLinux() ? glGetString(0x1F01) : IntPtr.Zero;
            return p == IntPtr.Zero ? "GL renderer unknown" : "GL renderer: " + System.Runtime.InteropServices.Marshal.PtrToStringAnsi(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "GL renderer unknown";
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(int name);

    private static string? FindFont()
    {
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "C:/Windows/Fonts/arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
        ];
        return candidates.FirstOrDefault(File.Exists);
    }
}
