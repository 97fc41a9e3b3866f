using System.Diagnostics;

namespace Klondike.Bench.Engine;

internal static class Warmup
{
    /// <summary>Runs <paramref name="frame"/> for two seconds and at least 300 times.</summary>
    public static void Run(Action frame)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 300 || clock.Elapsed < TimeSpan.FromSeconds(2); i++) frame();
    }
}
