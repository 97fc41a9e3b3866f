namespace Engine.Desktop;

/// <summary>Sizes the window: the design size, scaled down (never up) to fit the monitor, aspect kept.</summary>
public static class WindowFit
{
    public static (int Width, int Height) Fit(int designWidth, int designHeight, int monitorWidth, int monitorHeight, float maxFraction)
    {
        if (designWidth <= 0 || designHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(designWidth), $"The design size must be positive, but is {designWidth} x {designHeight}.");
        // An unknown monitor size (0) does not limit the window.
        var scale = 1f;
        if (monitorWidth > 0) scale = MathF.Min(scale, monitorWidth * maxFraction / designWidth);
        if (monitorHeight > 0) scale = MathF.Min(scale, monitorHeight * maxFraction / designHeight);
        return (Math.Max(1, (int)MathF.Floor(designWidth * scale)), Math.Max(1, (int)MathF.Floor(designHeight * scale)));
    }
}
