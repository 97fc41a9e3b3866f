using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop window through raylib: opens at the design size scaled down to fit the monitor,
/// resizable; draws the frame's render list; feeds mouse, wheel and keys (Escape is the back
/// key and never closes the window); plays audio; reports focus; clipboard, links and
/// screenshots. Construct it once; a second window in the same process is refused.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private static bool windowOpen;

    // Made with the window: it loads the native library, which the window opening loads anyway.
    private RaylibRenderer renderer = null!;
    private readonly Task<RaylibAudio?> device;
    private readonly DisplayProbe display;
    // An unchanged frame is drawn again at least this often, in case the window system lost it
    // without asking for it again.
    private const int MaxFramesKept = 30;

    private RenderList? lastList;
    private bool drawing;
    private bool keepingFrame;
    private int shownSignature;
    private bool hasShownFrame;
    private int framesKept;
    private bool lastFocus = true;
    private double lastFrameEnd;
    private bool everFocused;
    private bool disposed;
    private int appliedFps = -1;
    private IAudioBackend? audio;
    // Set once the window is open; until then the answers are the planned ones and raylib is not called.
    private volatile bool open;
    private bool created;
    private (int Width, int Height) planned;
    private readonly (int Width, int Height) monitorSize;
    private (int Width, int Height, bool FullScreen)? requested;

    /// <summary>Opens the window now.</summary>
    public RaylibBackend(DesktopWindowOptions? options = null) : this(options ?? new DesktopWindowOptions(), openNow: true)
    {
    }

    private RaylibBackend(DesktopWindowOptions options, bool openNow)
    {
        Options = options;
        if (windowOpen) throw new InvalidOperationException("A desktop window is already open in this process; dispose it before opening another.");
        display = DisplayProbe.Connect(out var problem) ?? throw new WindowUnavailableException(Sentence(problem ?? "the display cannot be used"));
        monitorSize = display.PrimaryMonitorSize();
        planned = WindowFit.Fit(Options.DesignWidth, Options.DesignHeight, monitorSize.Width, monitorSize.Height, Options.MaxMonitorFraction);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound device does not need the window: it opens meanwhile, and the first sound waits for it.
        device = Options.Audio ? Task.Run(RaylibAudio.TryOpen) : Task.FromResult<RaylibAudio?>(null);
        if (!openNow) return;
        try
        {
            OpenWindow();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// A backend whose window opens later, in <see cref="OpenWindow"/> on the thread that will draw:
    /// until then it answers from another thread with the size the window will have, focus, no
    /// input and no drawing, so that a first frame can be computed while the window opens.
    /// </summary>
    public static RaylibBackend Prepare(DesktopWindowOptions? options = null) => new(options ?? new DesktopWindowOptions(), openNow: false);

    public bool IsOpen => open;

    /// <summary>Opens the window, on the thread that draws; once.</summary>
    public void OpenWindow()
    {
        if (open) return;
        ObjectDisposedException.ThrowIf(disposed, this);
        if (windowOpen) throw new InvalidOperationException("A desktop window is already open in this process; dispose it before opening another.");
        renderer = new RaylibRenderer();
        var flags = (Options.Resizable ? ConfigFlags.ResizableWindow : 0) | (Options.VSync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.DesignWidth, Options.DesignHeight, Options.Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("The window could not be created (no display or no OpenGL 3.3 driver). Check DISPLAY and the graphics drivers, or use --headless.");
        windowOpen = true;
        created = true;
        GlfwEvents.TryInstall();

        // ESC is the game's back key; closing is the window's close button only.
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate();
        FitToMonitor();
        open = true;
        if (requested is { } size) SetResolution(size.Width, size.Height, size.FullScreen);
    }

    public DesktopWindowOptions Options { get; }

    public string Name => "desktop";

    public bool IsHeadless => false;

    public int ScreenWidth => open ? Math.Max(1, Raylib.GetScreenWidth()) : planned.Width;

    public int ScreenHeight => open ? Math.Max(1, Raylib.GetScreenHeight()) : planned.Height;

    public Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    public float Dpi => open ? 96f * Raylib.GetWindowScaleDPI().X : 96f;

    /// <summary>
    /// Focus as the window manager reports it, lost while the window is minimised; a window that
    /// was never given focus (a virtual screen without a window manager) counts as focused, so
    /// automated runs are not paused.
    /// </summary>
    public bool HasFocus
    {
        get
        {
            if (!open) return true;
            if (Raylib.IsWindowMinimized()) return false;
            var focused = Raylib.IsWindowFocused();
            if (focused) everFocused = true;
            return focused || !everFocused;
        }
    }

    public IAudioBackend Audio => audio ??= OpenedAudio();

    /// <summary>Draw calls and texture uploads of the last frame, for the benchmark.</summary>
    public int LastDrawCalls => renderer.DrawCalls;

    public int TextureUploads => renderer.Textures.Uploads;

    /// <summary>Wall time of the last frame's clear (GL driver work) and of building and submitting its triangles.</summary>
    public TimeSpan LastClearTime => renderer.LastClearTime;

    public TimeSpan LastSubmitTime => renderer.LastSubmitTime;

    public int CachedTextures => renderer.Textures.Count;

    public bool BeginFrame()
    {
        if (!open) return true;
        ApplyFrameRate();
        if (device.IsCompletedSuccessfully) device.Result?.Update();
        return !Raylib.WindowShouldClose();
    }

    public void PollInput(InputState state)
    {
        if (open) RaylibInput.Poll(state, ScreenHeight);
    }

    /// <summary>Frames that showed the same picture as the one before and were not drawn again.</summary>
    public long FramesKept { get; private set; }

    public void Render(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ThrowIfNotOpen();
        if (KeepsShownFrame(list))
        {
            lastList = list;
            keepingFrame = true;
            return;
        }
        if (!drawing)
        {
            Raylib.BeginDrawing();
            drawing = true;
        }
        lastList = list;
        renderer.Draw(list, ScreenHeight);
    }

    /// <summary>Presents the frame: flushes, swaps (waiting for the target frame rate) and pumps window events.</summary>
    public void EndFrame()
    {
        ThrowIfNotOpen();
        if (keepingFrame)
        {
            keepingFrame = false;
            FramesKept++;
            framesKept++;
            // What EndDrawing would do besides drawing: hold the frame rate and pump window events.
            if (appliedFps > 0)
            {
                var wait = 1.0 / appliedFps - (Raylib.GetTime() - lastFrameEnd);
                if (wait > 0) Raylib.WaitTime(wait);
            }
            Raylib.PollInputEvents();
            lastFrameEnd = Raylib.GetTime();
            return;
        }
        if (!drawing) Raylib.BeginDrawing();
        Raylib.EndDrawing();
        drawing = false;
        lastFrameEnd = Raylib.GetTime();
    }

    /// <summary>Sends the batched triangles to the GPU without presenting (lets the benchmark time the work apart from the swap).</summary>
    public void Flush() => Rlgl.DrawRenderBatchActive();

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Resolution must be positive, but is {width} x {height}.");
        if (!open)
        {
            // Asked for during the first frame: the window takes that size as it opens.
            requested = (width, height, fullScreen);
            if (!fullScreen) planned = WindowFit.Fit(width, height, monitorSize.Width, monitorSize.Height, Options.MaxMonitorFraction);
            return;
        }
        if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (fullScreen) return;
        // A window asked for at a size the monitor cannot show keeps its shape, scaled down to fit.
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = WindowFit.Fit(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Options.MaxMonitorFraction);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
    }

    public string GetClipboard() => open ? Raylib.GetClipboardText_() ?? string.Empty : string.Empty;

    public void SetClipboard(string text)
    {
        ThrowIfNotOpen();
        Raylib.SetClipboardText(text ?? string.Empty);
    }

    public void OpenUrl(string url) => UrlLauncher.Open(url);

    /// <summary>
    /// Saves the last frame as a PNG. The frame is drawn again into the back buffer and read from
    /// there (after a swap the back buffer's content is undefined), then written bottom row last.
    /// </summary>
    public bool TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (lastList is null) return false;
        var picture = CaptureLastFrame();
        return ScreenshotFile.Write(picture, path);
    }

    /// <summary>The last frame as an engine texture (row 0 = bottom), read back from the GPU.</summary>
    public Graphics.Texture2D CaptureLastFrame()
    {
        if (lastList is null) throw new InvalidOperationException("No frame has been drawn yet; step the loop at least once before capturing.");
        var height = ScreenHeight;
        if (!drawing) Raylib.BeginDrawing();
        renderer.Draw(lastList, height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return FromTopDownImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        OpenedDevice()?.Dispose();
        if (created)
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            GlfwEvents.Forget();
            windowOpen = false;
        }
        display.Dispose();
    }

    // The same picture as the one on screen, nothing asked to see it again, and kept not too long.
    private bool KeepsShownFrame(RenderList list)
    {
        var signature = FrameSignature.Of(list, ScreenWidth, ScreenHeight);
        var focus = HasFocus;
        var refresh = GlfwEvents.TakeRefreshRequest();
        var keep = !Options.RedrawUnchangedFrames && hasShownFrame && signature == shownSignature
            && focus == lastFocus && !refresh && framesKept < MaxFramesKept;
        lastFocus = focus;
        if (keep) return true;
        shownSignature = signature;
        hasShownFrame = true;
        framesKept = 0;
        return false;
    }

    private RaylibAudio? OpenedDevice()
    {
        try
        {
            return device.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private IAudioBackend OpenedAudio()
    {
        var opened = OpenedDevice();
        if (Options.Audio && opened is null) Logger.Warning("No audio device could be opened; the game runs without sound.");
        return (IAudioBackend?)opened ?? new SilentAudio();
    }

    private void ThrowIfNotOpen()
    {
        if (!open) throw new InvalidOperationException("The window is not open yet; call OpenWindow on the drawing thread first.");
    }

    private static string Sentence(string text) => char.ToUpperInvariant(text[0]) + text[1..] + ".";

    private void ApplyFrameRate()
    {
        var fps = Math.Max(0, Options.TargetFps ?? Application.TargetFrameRate);
        if (fps == appliedFps) return;
        appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    private void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = WindowFit.Fit(Options.DesignWidth, Options.DesignHeight, mw, mh, Options.MaxMonitorFraction);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        }
    }

    private static unsafe Graphics.Texture2D FromTopDownImage(Image image)
    {
        // raylib reads the screen as opaque RGBA, top row first.
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
            throw new InvalidOperationException($"The screen was read in an unexpected format ({image.Format}).");
        var w = image.Width;
        var h = image.Height;
        var rgba = new byte[w * h * 4];
        var src = new ReadOnlySpan<byte>(image.Data, rgba.Length);
        var row = w * 4;
        for (var y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
        var texture = new Graphics.Texture2D(w, h);
        texture.Reinitialize(w, h, rgba);
        return texture;
    }
}
