using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// A backend without a window, for tests and automated runs: the screen size is chosen,
/// input is scripted, and the last frame's draw commands can be read back.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly InputState input = new();
    private readonly Queue<Action<InputState>> scripted = new();
    private string clipboard = string.Empty;

    public HeadlessBackend(int width = 640, int height = 1136)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        SafeArea = new Rect(0, 0, width, height);
    }

    public string Name => "headless";

    public bool IsHeadless => true;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public Rect SafeArea { get; set; }

    public float Dpi { get; set; } = 96f;

    public bool HasFocus { get; set; } = true;

    public IAudioBackend Audio { get; } = new SilentAudio();

    public bool CloseRequested { get; set; }

    /// <summary>Commands of the last rendered frame (a copy).</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    /// <summary>The clear colour of the last rendered frame.</summary>
    public Color LastClearColor { get; private set; } = Color.Black;

    public List<string> OpenedUrls { get; } = [];

    public int FramesRendered { get; private set; }

    public bool BeginFrame() => !CloseRequested;

    public void PollInput(InputState state)
    {
        if (scripted.TryDequeue(out var change)) change(input);
        input.CopyTo(state);
        input.ClearFrame();
    }

    public void Render(RenderList list)
    {
        LastFrame = list.Commands.ToArray();
        LastClearColor = list.ClearColor;
        FramesRendered++;
    }

    public void EndFrame()
    {
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        SafeArea = new Rect(0, 0, width, height);
    }

    public string GetClipboard() => clipboard;

    public void SetClipboard(string text) => clipboard = text;

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    /// <summary>Saves the last frame as the software rasterizer draws it; false before any frame.</summary>
    public bool TakeScreenshot(string path)
    {
        if (FramesRendered == 0) return false;
        return ScreenshotFile.Write(CaptureLastFrame(), path);
    }

    /// <summary>The last frame as a picture (row 0 = bottom), drawn on the CPU.</summary>
    public Graphics.Texture2D CaptureLastFrame()
    {
        var list = new RenderList { ClearColor = LastClearColor };
        list.Commands.AddRange(LastFrame);
        return SoftwareRasterizer.Render(list, ScreenWidth, ScreenHeight);
    }

    /// <summary>Queues an input change applied at the next frame's poll; one change per frame.</summary>
    public void Enqueue(Action<InputState> change) => scripted.Enqueue(change);

    public void MovePointer(Vector2 position) => Enqueue(s => s.PointerPosition = position);

    public void PressPointer(Vector2 position, PointerButton button = PointerButton.Left) =>
        Enqueue(s => { s.PointerPosition = position; s.PressButton(button); });

    public void ReleasePointer(Vector2 position, PointerButton button = PointerButton.Left) =>
        Enqueue(s => { s.PointerPosition = position; s.ReleaseButton(button); });

    /// <summary>A press and its release between the same two frames, as a quick click reaches a window.</summary>
    public void ClickPointer(Vector2 position, PointerButton button = PointerButton.Left) =>
        Enqueue(s => { s.PointerPosition = position; s.PressButton(button); s.ReleaseButton(button); });

    public void PressKey(KeyCode key) => Enqueue(s => s.PressKey(key));

    public void ReleaseKey(KeyCode key) => Enqueue(s => s.ReleaseKey(key));

    /// <summary>A key pressed and released between the same two frames.</summary>
    public void TapKey(KeyCode key) => Enqueue(s => { s.PressKey(key); s.ReleaseKey(key); });

    public void Scroll(float delta) => Enqueue(s => s.WheelDelta = delta);

    public void Dispose()
    {
    }
}
