using Engine.Core;
using Engine.Desktop;
using Engine.Platform;
using Engine.Storage;

namespace Klondike.Game;

/// <summary>
/// One run of the game: reads the command line, picks the backend, builds the start scene,
/// steps frames, and saves the screenshot asked for. Exit codes: 0 done, 2 bad command line,
/// 3 no window could be opened, 4 the screenshot could not be saved, 5 the game never reached
/// its first screen (reported for runs that end by themselves: --frames or --headless).
/// </summary>
public static class GameRun
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    public const int ExitNoWindow = 3;
    public const int ExitScreenshotFailed = 4;
    public const int ExitStartupFailed = 5;

    /// <summary>Headless frames advance the clock by this much, so automated runs are repeatable.</summary>
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <param name="startupFailure">Why the start scene could not reach the game's first screen, or null when it did.</param>
    public static int Execute(IReadOnlyList<string> args, Action buildStartScene, TextWriter? output = null, TextWriter? errors = null, Func<string?>? startupFailure = null)
    {
        ArgumentNullException.ThrowIfNull(buildStartScene);
        output ??= Console.Out;
        errors ??= Console.Error;

        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
            StorageRoots.ApplyCommandLine(args);
        }
        catch (Exception ex) when (ex is CommandLineException or ArgumentException)
        {
            errors.WriteLine(ex.Message);
            errors.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        Application.ConfigurePlatform(options.Platform);
        Zor.LaunchOptions.startScreen = options.StartScreen;

        IPlatformBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
        }
        catch (WindowUnavailableException ex)
        {
            errors.WriteLine($"Cannot open the game window: {ex.Message}");
            return ExitNoWindow;
        }

        using (backend)
        {
            EngineLoop.Initialize(backend);
            buildStartScene();
            RunFrames(options);
            if (options.Screenshot is { } path)
            {
                if (!backend.TakeScreenshot(path))
                {
                    errors.WriteLine($"The screenshot could not be saved to '{path}' (nothing was drawn, or the folder is not writable).");
                    return ExitScreenshotFailed;
                }
                output.WriteLine($"Screenshot saved to {Path.GetFullPath(path)}");
            }
            if ((options.Headless || options.Frames is not null) && startupFailure?.Invoke() is { } failure)
            {
                errors.WriteLine($"The game did not reach its first screen: {failure}");
                return ExitStartupFailed;
            }
        }
        return ExitOk;
    }

    private static void RunFrames(CommandLine options)
    {
        if (!options.Headless)
        {
            // The window paces itself to the target frame rate.
            EngineLoop.Run(options.Frames ?? 0);
            return;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; !EngineLoop.QuitRequested && (options.Frames is not { } max || frame < max); frame++)
        {
            EngineLoop.Step(HeadlessFrameSeconds);
            if (options.Frames is null)
            {
                // Unbounded headless runs keep to real time instead of spinning.
                var due = TimeSpan.FromSeconds((frame + 1) * HeadlessFrameSeconds) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
    }
}
