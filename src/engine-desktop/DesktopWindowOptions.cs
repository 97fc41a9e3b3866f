namespace Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopWindowOptions
{
    /// <summary>The size the game is laid out for; the window keeps its aspect when scaled to fit the monitor.</summary>
    public int DesignWidth { get; init; } = 640;

    public int DesignHeight { get; init; } = 1136;

    public string Title { get; init; } = "Klondike";

    /// <summary>
    /// Frames per second the loop is held to; 0 runs unthrottled. Null follows
    /// <see cref="Core.Application.TargetFrameRate"/>, also when the game changes it.
    /// </summary>
    public int? TargetFps { get; init; }

    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>Part of the monitor the window may take at most (leaves room for bars and borders).</summary>
    public float MaxMonitorFraction { get; init; } = 0.9f;

    /// <summary>
    /// Draw every frame even when it would show the same picture as the one on screen (benchmarks
    /// that time the drawing). By default an unchanged frame is not drawn again: the window keeps
    /// showing it, input is still read and the frame rate held.
    /// </summary>
    public bool RedrawUnchangedFrames { get; init; }

    /// <summary>Open the audio device; when it cannot be opened the game runs silent.</summary>
    public bool Audio { get; init; } = true;
}
