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
    /// <param name="firstFrameShown">Called once the first frame is on screen (headless: stepped): the start is over.</param>
    public static int Execute(IReadOnlyList<string> args, Action buildStartScene, TextWriter? output = null, TextWriter? errors = null, Func<string?>? startupFailure = null, Action? firstFrameShown = null)
    {
        ArgumentNullException.ThrowIfNull(buildStartScene);
        // The console's writers cost a few milliseconds to set up; a run that says nothing does not pay them.
        TextWriter Output() => output ?? Console.Out;
        TextWriter Errors() => errors ?? Console.Error;

        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
            StorageRoots.ApplyCommandLine(args);
        }
        catch (Exception ex) when (ex is CommandLineException or ArgumentException)
        {
            Errors().WriteLine(ex.Message);
            Errors().WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Output().WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        Application.ConfigurePlatform(options.Platform);
        Zor.LaunchOptions.startScreen = options.StartScreen;

        IPlatformBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : RaylibBackend.Prepare();
        }
        catch (WindowUnavailableException ex)
        {
            Errors().WriteLine($"Cannot open the game window: {ex.Message}");
            return ExitNoWindow;
        }

        using (backend)
        {
            EngineLoop.Initialize(backend);
            var framesLeft = options.Frames;
            if (backend is RaylibBackend window)
            {
                // The window takes about as long to open as the game's first frame takes to compute.
                try
                {
                    EngineLoop.StepAlongside(0f, buildStartScene, window.OpenWindow);
                }
                catch (WindowUnavailableException ex)
                {
                    Errors().WriteLine($"Cannot open the game window: {ex.Message}");
                    return ExitNoWindow;
                }
                framesLeft--;
                firstFrameShown?.Invoke();
            }
            else
            {
                buildStartScene();
                if (framesLeft is not <= 0)
                {
                    EngineLoop.Step(HeadlessFrameSeconds);
                    framesLeft--;
                }
                firstFrameShown?.Invoke();
            }
            if (framesLeft is not <= 0) RunFrames(options.Headless, framesLeft);
            if (options.Screenshot is { } path)
            {
                if (!backend.TakeScreenshot(path))
                {
                    Errors().WriteLine($"The screenshot could not be saved to '{path}' (nothing was drawn, or the folder is not writable).");
                    return ExitScreenshotFailed;
                }
                Output().WriteLine($"Screenshot saved to {Path.GetFullPath(path)}");
            }
            if ((options.Headless || options.Frames is not null) && startupFailure?.Invoke() is { } failure)
            {
                Errors().WriteLine($"The game did not reach its first screen: {failure}");
                return ExitStartupFailed;
            }
        }
        return ExitOk;
    }

    private static void RunFrames(bool headless, int? frames)
    {
        if (!headless)
        {
            // The window paces itself to the target frame rate.
            EngineLoop.Run(frames ?? 0);
            return;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; !EngineLoop.QuitRequested && (frames is not { } max || frame < max); frame++)
        {
            EngineLoop.Step(HeadlessFrameSeconds);
            if (frames is null)
            {
                // Unbounded headless runs keep to real time instead of spinning.
                var due = TimeSpan.FromSeconds((frame + 1) * HeadlessFrameSeconds) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
    }
}
