using System.Globalization;

namespace Klondike.Bench.Animation;

/// <summary>
/// Animation and atlas figures, each beside its goal. Usage:
/// animation [skeletons|pack|table|all] [--frames N]
/// "table" opens a window (run it under a desktop or xvfb-run).
/// </summary>
public static class AnimationBench
{
    public static int Run(string[] args)
    {
        var what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        var frames = Option(args, "--frames", 2000);
        if (what is not ("skeletons" or "pack" or "table" or "all"))
        {
            Console.Error.WriteLine($"Unknown animation benchmark '{what}'; use skeletons, pack, table or all.");
            return 2;
        }
        if (what is "skeletons" or "all") SkeletonBench.Run(frames);
        if (what is "pack" or "all") PackBench.Run();
        if (what is "table" or "all") return AtlasTableBench.Run(Math.Min(frames, 1000));
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
