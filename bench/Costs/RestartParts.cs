using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Zor;

namespace Klondike.Bench.Costs;

/// <summary>
/// Where a soft restart's time goes, step by step, so the row that misses its goal says what to
/// look at: the old state out, the new state up, resources, the entry module, the first frame.
/// </summary>
internal static class RestartParts
{
    public static string Measure(Main main, int rounds)
    {
        var names = new[] { "dispose+new state", "resources", "entry module", "first frame", "second frame" };
        var samples = names.Select(_ => new List<double>()).ToArray();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var pause = GC.GetTotalPauseDuration();
        var (gen0, gen1) = (GC.CollectionCount(0), GC.CollectionCount(1));
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            main.application = null;
            LuaManager.ReallyRestartGame();
            samples[0].Add(Lap(sw));
            ResManager.Instance!.Init();
            samples[1].Add(Lap(sw));
            main.RunEntry();
            samples[2].Add(Lap(sw));
            EngineLoop.Step(1f / 60f);
            samples[3].Add(Lap(sw));
            EngineLoop.Step(1f / 60f);
            samples[4].Add(Lap(sw));
        }
        var perRestart = (GC.GetAllocatedBytesForCurrentThread() - allocated) / rounds;
        var paused = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds / rounds;
        var collections = (GC.CollectionCount(0) - gen0) / (double)rounds;
        var older = (GC.CollectionCount(1) - gen1) / (double)rounds;
        return string.Join(", ", names.Select((n, i) =>
            string.Create(CultureInfo.InvariantCulture, $"{n} {samples[i].OrderBy(x => x).ElementAt(samples[i].Count / 2):F1}")))
            + string.Create(CultureInfo.InvariantCulture, $"; {perRestart / 1024.0 / 1024.0:F1} MB allocated on the main thread each, {collections:F1} collections ({older:F1} of gen 1 or 2) pausing {paused:F1} ms");
    }

    private static double Lap(Stopwatch sw)
    {
        var ms = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        return ms;
    }
}
