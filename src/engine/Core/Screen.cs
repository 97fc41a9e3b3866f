using Engine.Platform;

namespace Engine.Core;

/// <summary>The drawable area: size in pixels, safe area, and requests to change them.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 640;

    public static int Height { get; private set; } = 1136;

    public static Rect SafeArea { get; private set; } = new(0, 0, 640, 1136);

    public static float Dpi { get; private set; } = 96f;

    /// <summary>Raised at the start of the frame in which the size changed.</summary>
    public static event Action<int, int>? Resized;

    public static void SetResolution(int width, int height, bool fullScreen = false)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Resolution must be positive, but is {width} x {height}.");
        EngineLoop.Backend.SetResolution(width, height, fullScreen);
        Refresh(EngineLoop.Backend);
    }

    internal static void Refresh(IPlatformBackend backend)
    {
        var w = backend.ScreenWidth;
        var h = backend.ScreenHeight;
        SafeArea = backend.SafeArea;
        Dpi = backend.Dpi;
        if (w == Width && h == Height) return;
        Width = w;
        Height = h;
        Resized?.Invoke(w, h);
    }
}
