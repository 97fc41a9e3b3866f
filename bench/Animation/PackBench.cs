using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Graphics;
using Engine.Packing;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Zor;

namespace Klondike.Bench.Animation;

/// <summary>
/// 500 sprites of mixed sizes (16 to 256 px a side, many small, some large) onto 2048 sheets, the
/// way the atlas packer makes them: a sheet at a time, the left-overs onto the next. Occupancy
/// counts every sheet but the last (which only holds what was left over); the last is given too.
/// Goals: occupancy at least 90%, packing under 100 ms. Then the same sprites through the whole
/// atlas packer (pixel copies, no disk cache), for its own time.
/// </summary>
internal static class PackBench
{
    public const int Count = 500;
    public const int Sheet = 2048;

    public static void Run()
    {
        var random = new Random(500);
        var sizes = new (int W, int H)[Count];
        for (var i = 0; i < Count; i++)
        {
            // Side lengths skewed towards small: icons, cards and a few large panels.
            int Side() => (int)(16 + 240 * Math.Pow(random.NextDouble(), 1.6));
            sizes[i] = (Side(), Side());
        }

        // Warm the packer's code paths before timing.
        for (var i = 0; i < 3; i++) PackAll(sizes, out _);
        var times = new List<double>();
        List<(long Used, int Count)> sheets = [];
        for (var run = 0; run < 10; run++)
        {
            var clock = Stopwatch.StartNew();
            sheets = PackAll(sizes, out _);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        var full = sheets.Count > 1 ? sheets.Take(sheets.Count - 1).ToList() : sheets;
        var occupancy = full.Sum(s => s.Used) / (double)((long)Sheet * Sheet * full.Count);
        var last = sheets[^1];
        var total = sizes.Sum(s => (long)s.W * s.H);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pack: {Count} sprites, {total / 1e6:F2} M px, onto {sheets.Count} sheets of {Sheet}: {string.Join(", ", sheets.Select(s => $"{s.Count} sprites {s.Used * 100.0 / ((long)Sheet * Sheet):F1}%"))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  occupancy of the full sheets {occupancy * 100:F1}% (goal >= 90%: {(occupancy >= 0.9 ? "met" : "NOT met")}); packing median {times[times.Count / 2]:F1} ms, worst {times[^1]:F1} ms of 10 (goal < 100 ms: {(times[times.Count / 2] < 100 ? "met" : "NOT met")})"));
        AtlasPackerRun(sizes);
    }

    private static List<(long Used, int Count)> PackAll((int W, int H)[] sizes, out int rounds)
    {
        var remaining = Enumerable.Range(0, sizes.Length).ToList();
        var sheets = new List<(long, int)>();
        rounds = 0;
        while (remaining.Count > 0 && rounds++ < 20)
        {
            var packer = new MaxRectsPacker(Sheet, Sheet, 1);
            foreach (var i in remaining) packer.Insert(sizes[i].W, sizes[i].H, i);
            packer.Pack();
            sheets.Add((packer.Packed.Sum(p => (long)p.Width * p.Height), packer.PackedCount));
            remaining = [.. packer.Leftover];
        }
        return sheets;
    }

    private static void AtlasPackerRun((int W, int H)[] sizes)
    {
        var data = Path.Combine(Path.GetTempPath(), "klondike-packbench-" + Guid.NewGuid().ToString("N"));
        StorageRoots.Configure(persistentDataPath: data);
        TestWorld.Reset();
        EngineLoop.Initialize(new HeadlessBackend());
        Logger.ConsoleSink = false;
        var packer = new GameObject("Packer").AddComponent<AssetPacker>();
        packer.useCache = false;
        for (var i = 0; i < sizes.Length; i++)
        {
            var t = new Texture2D(sizes[i].W, sizes[i].H);
            t.Apply();
            packer.AddTextureToPack(Sprite.Create(t), "s" + i);
        }
        var done = false;
        packer.OnProcessCompleted += () => done = true;
        packer.Process(false);
        double packFrameMs = 0;
        while (!done)
        {
            var clock = Stopwatch.StartNew();
            EngineLoop.Step(1f / 60f);
            packFrameMs = Math.Max(packFrameMs, clock.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  atlas packer, whole run without the disk cache: {packer.SpriteNames.Count} sprites on {packer.Sheets.Count} sheets; its longest frame (packing and copying every sheet) {packFrameMs:F1} ms"));
        TestWorld.Reset();
        Logger.ConsoleSink = true;
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }
}
