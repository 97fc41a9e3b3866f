using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ContentServer;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Zor;

namespace Klondike.Bench.HotUpdate;

/// <summary>
/// Hot-update figures, each beside its reference measured in the same run, rounds interleaved:
/// - download: 100 files of 1 MB, two at a time, from a loopback server (tools/content-server)
///   by the group download manager (signed manifest, size and MD5 checks) against curl fetching
///   the same files two at a time from the same server (goal: at most 1.2x);
/// - verify: the start-up verification of a 50 MB candy copy of 500 files against md5sum over
///   the same files (goal: at most 1.0x).
/// Usage: hotupdate [download|verify] [--rounds R]
/// </summary>
public static class HotUpdateBench
{
    public static int Run(string[] args)
    {
        var which = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "all";
        var rounds = Option(args, "--rounds", 5);
        var dir = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Logger.ConsoleSink = false;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            TestWorld.Reset();
            EngineLoop.Initialize(new HeadlessBackend());
            BehaviourSingletonCreator.IsUnitTestMode = true;
            BuiltinResources.Root = Path.Combine(dir, "Resources");
            Directory.CreateDirectory(BuiltinResources.Root);
            HotUpdateSettings.Current = new HotUpdateSettings { publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) };
            if (which is "all" or "download") Download(dir, key, rounds).GetAwaiter().GetResult();
            if (which is "all" or "verify") Verify(dir, key, rounds);
        }
        finally
        {
            Logger.ConsoleSink = true;
            TestWorld.Reset();
            Directory.Delete(dir, true);
        }
        return 0;
    }

    private static async Task Download(string dir, ECDsa key, int rounds)
    {
        const int files = 100;
        var site = Path.Combine(dir, "site");
        var manifest = Fill(site, files, 1 << 20);
        Sign(key, site, manifest);
        await using var server = await StaticContentServer.StartAsync(new ContentServerOptions { Root = site, Port = 0 });
        var url = server.Urls.Single();

        var ours = new List<double>();
        var curl = new List<double>();
        for (var r = 0; r < rounds + 1; r++)
        {
            var data = Path.Combine(dir, "data" + r);
            var t = OursOnce(data, url);
            Directory.Delete(data, true);
            var c = CurlOnce(Path.Combine(dir, "curl" + r), url, files);
            // The first round pays for the JIT and the server's warm-up.
            if (r == 0) continue;
            ours.Add(t);
            curl.Add(c);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"download 100 x 1 MB, 2 at a time: ours median {Median(ours):F0} ms, curl median {Median(curl):F0} ms, ratio {Median(ours) / Median(curl):F2} (goal <= 1.2); rounds {rounds}"));
    }

    private static double OursOnce(string data, string url)
    {
        StorageRoots.Configure(persistentDataPath: data, streamingAssetsPath: Path.Combine(data, "none"));
        var manager = DownLoadManager.Instance!;
        manager.RunChunk = _ => { };
        var sw = Stopwatch.StartNew();
        bool? fetched = null;
        manager.FetchTargetManifest(url, ok => fetched = ok);
        while (fetched == null) EngineLoop.Step(1f / 60f);
        if (fetched != true || !manager.CheckNeedDown(url) || !manager.DownLoadGroup("Default")) throw new InvalidOperationException("the bench manifest was not taken");
        var frames = 0;
        while (manager.IsStartDownload)
        {
            EngineLoop.Step(1f / 60f);
            frames++;
        }
        sw.Stop();
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1") Console.WriteLine($"  {frames} frames");
        if (manager.EndSumSize != manager.LoadSumSize) throw new InvalidOperationException("the download did not complete");
        manager.Dispose();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double CurlOnce(string folder, string url, int files)
    {
        Directory.CreateDirectory(folder);
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-sS", "--fail", "--parallel", "--parallel-max", "2" }) info.ArgumentList.Add(a);
        for (var i = 0; i < files; i++)
        {
            info.ArgumentList.Add("-o");
            info.ArgumentList.Add(Path.Combine(folder, "f" + i));
            info.ArgumentList.Add($"{url}/f{i}");
        }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        Directory.Delete(folder, true);
        return sw.Elapsed.TotalMilliseconds;
    }

    private static void Verify(string dir, ECDsa key, int rounds)
    {
        const int files = 500;
        var candy = Path.Combine(dir, "data", "candy");
        var manifest = Fill(candy, files, 100 * 1024);
        File.WriteAllText(Path.Combine(candy, "resources_config.json"), """{"resVersion":"1.80.2","group":["default_group"]}""");
        File.WriteAllText(Path.Combine(candy, "default_group.bytes"), "catalog");
        manifest.AddData("Default", new FileData("resources_config.json", Zor.MD5.BuildFileMd5(Path.Combine(candy, "resources_config.json"))!, 0));
        manifest.AddData("Default", new FileData("default_group.bytes", Zor.MD5.BuildFileMd5(Path.Combine(candy, "default_group.bytes"))!, 0));
        Sign(key, candy, manifest);
        StorageRoots.Configure(persistentDataPath: Path.Combine(dir, "data"));
        var baseConfig = new ResConfig(new ResConfigData { resVersion = "1.80.1" });

        var ours = new List<double>();
        var md5sum = new List<double>();
        for (var r = 0; r < rounds + 1; r++)
        {
            var sw = Stopwatch.StartNew();
            var groups = ResKitUtil.CheckCandyAvailable(candy, baseConfig, true, false);
            sw.Stop();
            if (groups.Count != 1) throw new InvalidOperationException("the bench candy copy did not verify");
            var info = new ProcessStartInfo("md5sum") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = candy };
            for (var i = 0; i < files; i++) info.ArgumentList.Add("f" + i);
            var sw2 = Stopwatch.StartNew();
            using (var p = Process.Start(info)!)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            }
            sw2.Stop();
            if (r == 0) continue;
            ours.Add(sw.Elapsed.TotalMilliseconds);
            md5sum.Add(sw2.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify a 50 MB candy copy of 500 files: ours median {Median(ours):F0} ms, md5sum median {Median(md5sum):F0} ms, ratio {Median(ours) / Median(md5sum):F2} (goal <= 1.0); rounds {rounds}"));
    }

    private static ProjectManifest Fill(string folder, int files, int size)
    {
        Directory.CreateDirectory(folder);
        var manifest = new ProjectManifest();
        manifest.GroupList.Add(new GroupData { Name = "Default" });
        var random = new Random(7);
        var bytes = new byte[size];
        for (var i = 0; i < files; i++)
        {
            random.NextBytes(bytes);
            var path = Path.Combine(folder, "f" + i);
            File.WriteAllBytes(path, bytes);
            manifest.AddData("Default", new FileData("f" + i, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), size));
        }
        return manifest;
    }

    private static void Sign(ECDsa key, string folder, ProjectManifest manifest)
    {
        var bytes = Encoding.UTF8.GetBytes(manifest.ToJson());
        File.WriteAllBytes(Path.Combine(folder, "project.manifest"), bytes);
        File.WriteAllText(Path.Combine(folder, "project.manifest.sig"), Convert.ToBase64String(key.SignData(bytes, HashAlgorithmName.SHA256)));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
