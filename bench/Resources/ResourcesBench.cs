using System.Diagnostics;
using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Zor;

namespace Klondike.Bench.Resources;

/// <summary>
/// Resource system figures, with a plain Stopwatch:
/// - loading one catalog group of 10,000 entries from its file (goal: under 50 ms);
/// - a loader loading 500 assets from 20 bundles asynchronously: frames and time to its callback.
/// Usage: resources [--rounds R] [--entries N]
/// </summary>
public static class ResourcesBench
{
    public static int Run(string[] args)
    {
        var rounds = Option(args, "--rounds", 7);
        var entries = Option(args, "--entries", 10_000);
        var dir = Path.Combine(Path.GetTempPath(), "resources-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Logger.ConsoleSink = false;
        try
        {
            StorageRoots.Configure(persistentDataPath: Path.Combine(dir, "data"), streamingAssetsPath: dir);
            BuiltinResources.Root = Path.Combine(dir, "Resources");
            CatalogGroup(dir, entries, rounds);
            LoaderAsync(dir, rounds);
        }
        finally
        {
            Logger.ConsoleSink = true;
            Directory.Delete(dir, true);
        }
        return 0;
    }

    private static void CatalogGroup(string dir, int entries, int rounds)
    {
        const int bundles = 200;
        var group = new AssetDataGroup("big_group");
        for (var b = 0; b < bundles; b++) group.AddAssetBundleName("bundle" + b, b > 0 ? ["big_group:bundle" + (b - 1)] : null, 0, new string('a', 32));
        for (var i = 0; i < entries; i++)
            group.AddAssetData(new AssetData("asset_" + i + ".lua", ResType.ABAsset, i % bundles, "bundle" + (i % bundles)));
        SerializeHelper.SerializeBinary(Path.Combine(dir, "big_group.bytes"), group.GetSerializeData());
        var size = new FileInfo(Path.Combine(dir, "big_group.bytes")).Length;

        var times = new List<double>();
        for (var r = 0; r < rounds + 1; r++)
        {
            var catalog = new ResDatas();
            var sw = Stopwatch.StartNew();
            catalog.LoadAssetDataGroup("big_group");
            sw.Stop();
            if (catalog.GetAssetData("big_group:bundle7:asset_7.lua") == null) throw new InvalidOperationException("catalog lookup failed");
            if (r > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first round pays for the JIT
        }
        times.Sort();
        var bytes = File.ReadAllBytes(Path.Combine(dir, "big_group.bytes"));
        var decode = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes));
            decode.Add(sw.Elapsed.TotalMilliseconds);
        }
        decode.Sort();
        var read = new List<double>();
        var build = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            var data = (SerializeData)SerializeHelper.DeserializeBinary(new MemoryStream(bytes))!;
            read.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            _ = new AssetDataGroup(data);
            build.Add(sw.Elapsed.TotalMilliseconds);
        }
        read.Sort();
        build.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  MS-NRBF decoder alone: median {decode[decode.Count / 2]:F1} ms; decoded into catalog records: {read[read.Count / 2]:F1} ms; group maps built: {build[build.Count / 2]:F1} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"catalog group load ({entries + bundles} entries, {size} bytes): median {times[times.Count / 2]:F1} ms, best {times[0]:F1} ms (goal < 50 ms)"));
    }

    private static void LoaderAsync(string dir, int rounds)
    {
        const int bundleCount = 20, perBundle = 25;
        var group = new AssetDataGroup(ResKitUtil.DEFAULT_GROUP);
        for (var b = 0; b < bundleCount; b++)
        {
            var writer = new AssetBundleWriter("lb" + b);
            if (b > 0) writer.AddDependency("lb" + (b - 1));
            for (var a = 0; a < perBundle; a++) writer.AddText($"t{b}_{a}.lua", new string('x', 2000) + b + a);
            writer.Save(Path.Combine(dir, "lb" + b));
            var index = group.AddAssetBundleName("lb" + b, b > 0 ? [ResKitUtil.DEFAULT_GROUP + ":lb" + (b - 1)] : null, 0, "");
            for (var a = 0; a < perBundle; a++) group.AddAssetData(new AssetData($"t{b}_{a}.lua", ResType.ABAsset, index, "lb" + b));
        }
        File.Delete(Path.Combine(dir, "big_group.bytes"));
        SerializeHelper.SerializeBinary(Path.Combine(dir, ResKitUtil.DEFAULT_GROUP + ".bytes"), group.GetSerializeData());
        BuiltinResources.Register("resources_config", """{"resVersion": "1.60.1"}""");
        BuiltinResources.Register("build_config", """{"debug": false}""");

        BehaviourSingletonCreator.IsUnitTestMode = true;
        TestWorld.Reset();
        EngineLoop.Initialize(new HeadlessBackend());
        // Unpaced frames show the cost on the main thread; frames paced at 60 per second show what
        // a player waits, since worker reads land between frames.
        var (fastFrames, fastMs) = Measure(rounds, bundleCount, perBundle, paced: false);
        var (pacedFrames, pacedMs) = Measure(Math.Min(rounds, 3), bundleCount, perBundle, paced: true);
        TestWorld.Reset();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loader async ({bundleCount * perBundle} assets, {bundleCount} bundles): unpaced median {fastFrames} frames, {fastMs:F1} ms to the callback; at 60 fps median {pacedFrames} frames, {pacedMs:F0} ms"));
    }

    private static (int Frames, double Ms) Measure(int rounds, int bundleCount, int perBundle, bool paced)
    {
        var frames = new List<int>();
        var times = new List<double>();
        for (var r = 0; r < rounds + 1; r++)
        {
            var manager = ResManager.Instance!;
            manager.Init();
            var loader = new ResLoader();
            for (var b = 0; b < bundleCount; b++)
            for (var a = 0; a < perBundle; a++) loader.AddToLoad($"t{b}_{a}.lua", null, null);
            var done = false;
            var n = 0;
            var sw = Stopwatch.StartNew();
            loader.LoadAsync(() => done = true);
            while (!done)
            {
                var frameStart = sw.Elapsed.TotalMilliseconds;
                EngineLoop.Step(1f / 60f);
                n++;
                if (paced)
                {
                    var rest = 1000.0 / 60 - (sw.Elapsed.TotalMilliseconds - frameStart);
                    if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
                }
                if (sw.Elapsed.TotalSeconds > 120) throw new TimeoutException("the loader did not finish in 120 s");
            }
            sw.Stop();
            if (r > 0)
            {
                frames.Add(n);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            loader.Dispose();
            manager.ClearAll();
            EngineLoop.Step(1f / 60f);
        }
        frames.Sort();
        times.Sort();
        return (frames[frames.Count / 2], times[times.Count / 2]);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
