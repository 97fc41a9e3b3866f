using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Klondike.Bench.Engine;

/// <summary>Passes everything to a backend and times its drawing and presenting apart.</summary>
internal sealed class TimedBackend(IPlatformBackend inner) : IPlatformBackend
{
    public FrameTimer RenderTimer { get; } = new();

    public FrameTimer PresentTimer { get; } = new();

    public bool Measuring { get; set; }

    public string Name => inner.Name;
    public bool IsHeadless => inner.IsHeadless;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public Rect SafeArea => inner.SafeArea;
    public float Dpi => inner.Dpi;
    public bool HasFocus => inner.HasFocus;
    public IAudioBackend Audio => inner.Audio;
    public bool BeginFrame() => inner.BeginFrame();
    public void PollInput(InputState state) => inner.PollInput(state);

    public void Render(RenderList list)
    {
        if (Measuring) RenderTimer.Start();
        inner.Render(list);
        if (Measuring) RenderTimer.Stop();
    }

    public void EndFrame()
    {
        if (Measuring) PresentTimer.Start();
        inner.EndFrame();
        if (Measuring) PresentTimer.Stop();
    }

    public void SetResolution(int width, int height, bool fullScreen) => inner.SetResolution(width, height, fullScreen);
    public string GetClipboard() => inner.GetClipboard();
    public void SetClipboard(string text) => inner.SetClipboard(text);
    public void OpenUrl(string url) => inner.OpenUrl(url);
    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);
    public void Dispose() => inner.Dispose();
}
