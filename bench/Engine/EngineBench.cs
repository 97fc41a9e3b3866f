using System.Globalization;

namespace Klondike.Bench.Engine;

/// <summary>
/// Engine figures with a plain runner (CPU time of the calling thread per frame).
/// Usage: engine [loop|draw|all] [--objects N] [--cards N] [--frames N] [--shared-texture]
/// "draw" opens a window (run it under a desktop or xvfb-run).
/// </summary>
public static class EngineBench
{
    public static int Run(string[] args)
    {
        var what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        var frames = Option(args, "--frames", 3000);
        if (what is "loop" or "all") FrameLoopBench.Run(Option(args, "--objects", 1000), frames);
        if (what is "draw" or "all") return DesktopDrawBench.Run(Option(args, "--cards", 60), frames, args.Contains("--shared-texture"));
        if (what is not ("loop" or "draw" or "all"))
        {
            Console.Error.WriteLine($"Unknown engine benchmark '{what}'; use loop, draw or all.");
            return 2;
        }
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
