namespace Zor;

/// <summary>What the game was started with that the scripts may read (the executable sets it before start-up).</summary>
public static class LaunchOptions
{
    /// <summary>A screen to open at start, such as "gallery", or null for the usual start.</summary>
    public static string? startScreen;
}
