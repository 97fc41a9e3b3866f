namespace Engine.Core;

/// <summary>Frame time as seen by behaviours; advanced once per frame by the loop.</summary>
public static class Time
{
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private static float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Scaled seconds since start as a float, as scripts read it.</summary>
    public static float TimeSeconds => (float)TimeSinceStart;

    public static double UnscaledTime { get; private set; }

    /// <summary>Wall-clock seconds since the process started, read now.</summary>
    public static double RealtimeSinceStartup => Clock.Elapsed.TotalSeconds;

    public static int FrameCount { get; private set; }

    /// <summary>Longest frame step the game sees; a stall does not become a huge jump.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(TimeScale)} must be zero or positive.");
            timeScale = value;
        }
    }

    internal static void Advance(float unscaledDelta)
    {
        var dt = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * timeScale;
        UnscaledTime += dt;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0f;
        TimeSinceStart = UnscaledTime = 0;
        FrameCount = 0;
        timeScale = 1f;
    }
}
