using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using LuaBinding;
using NLua;
using Zor;

namespace Klondike.Bench.Host;

/// <summary>
/// The Lua host on the real packed content, headless: time from process start to the first frame
/// the Lua content draws; the cost of one frame's update and lateUpdate forwarding (into the real
/// entry table, and into an empty table to show the binding's share); and N soft restarts in a row
/// with the process's memory before and after.
/// Usage: host [--content DIR] [--restarts N] [--calls N] [--census]
/// DIR is a game build output holding StreamingAssets/ and Resources/ (found next to the bench's own
/// build by default).
/// </summary>
public static class HostBench
{
    private const float FrameSeconds = 1f / 60f;

    public static int Run(string[] args)
    {
        var content = Option(args, "--content") ?? FindGameOutput();
        if (content is null || !Directory.Exists(Path.Combine(content, "StreamingAssets")))
        {
            Console.Error.WriteLine("host: no packed content found; build the game (dotnet build src/game) or pass --content <game output folder>.");
            return 2;
        }
        var restarts = int.Parse(Option(args, "--restarts") ?? "100", CultureInfo.InvariantCulture);
        var calls = int.Parse(Option(args, "--calls") ?? "20000", CultureInfo.InvariantCulture);

        var data = Path.Combine(Path.GetTempPath(), "klondike-hostbench-" + Environment.ProcessId);
        try
        {
            Logger.ConsoleSink = false;
            var errors = 0;
            Logger.MessageReceived += (message, stack, kind) =>
            {
                if (kind < LogKind.Error) return;
                errors++;
                Console.Error.WriteLine("host error: " + message + Environment.NewLine + stack);
            };
            StorageRoots.Configure(persistentDataPath: data, streamingAssetsPath: Path.Combine(content, "StreamingAssets"));
            BuiltinResources.Root = Path.Combine(content, "Resources");
            Application.ConfigurePlatform(RuntimePlatform.Desktop);
            var backend = new HeadlessBackend();
            EngineLoop.Initialize(backend);

            var main = FirstFrame(backend);
            Forwarding(main, calls);
            EmptyTableForwarding(calls);
            SoftRestarts(main, restarts);
            if (args.Contains("--census")) Console.WriteLine("host components_left " + Census());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"host errors_logged={errors} content={content}"));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            TestWorld.Reset();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static Main FirstFrame(HeadlessBackend backend)
    {
        var inProcess = Stopwatch.StartNew();
        var main = new GameObject(Main.ObjectName).AddComponent<Main>();
        var frames = 0;
        while (backend.LastFrame.Count == 0)
        {
            if (frames++ > 600) throw new InvalidOperationException("The Lua content drew nothing in 600 frames.");
            EngineLoop.Step(FrameSeconds);
        }
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host first_frame ms_since_process_start={sinceStart.TotalMilliseconds:F0} ms_since_main_created={inProcess.Elapsed.TotalMilliseconds:F0} frames={frames} draw_commands={backend.LastFrame.Count} (goal: under 1000 ms)"));
        return main;
    }

    private static void Forwarding(Main main, int calls)
    {
        var app = main.application ?? throw new InvalidOperationException("The content bound no Application table.");
        for (var i = 0; i < 1000; i++) OneFrame(app);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++) OneFrame(app);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host forward_real_table us_per_frame={sw.Elapsed.TotalMicroseconds / calls:F2} (update + lateUpdate, {calls} frames)"));
    }

    private static void EmptyTableForwarding(int calls)
    {
        using var lua = new LuaState();
        lua.DoString("Application = { update = function(self, dt) end, lateUpdate = function(self, dt) end }", "chunk");
        var app = lua.Bind<IApplication>((LuaTable)lua.GetGlobal("Application")!);
        for (var i = 0; i < 1000; i++) OneFrame(app);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++) OneFrame(app);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host forward_empty_table us_per_frame={sw.Elapsed.TotalMicroseconds / calls:F2} (binding cost alone)"));
    }

    private static void OneFrame(IApplication app)
    {
        app.update(FrameSeconds);
        app.lateUpdate(FrameSeconds);
    }

    private static void SoftRestarts(Main main, int restarts)
    {
        // A few first, so one-time costs (JIT, type index, first bundle loads) are not counted as growth.
        for (var i = 0; i < 5; i++) SoftRestart(main);
        var (heapBefore, rssBefore, luaBefore) = Memory();
        var objectsBefore = SceneObjects();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < restarts; i++) SoftRestart(main);
        var elapsed = sw.Elapsed;
        for (var i = 0; i < 10; i++) EngineLoop.Step(FrameSeconds);
        var (heapAfter, rssAfter, luaAfter) = Memory();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host soft_restarts={restarts} ms_per_restart={elapsed.TotalMilliseconds / restarts:F2} heap_before_kb={heapBefore / 1024} heap_after_kb={heapAfter / 1024} rss_before_kb={rssBefore / 1024} rss_after_kb={rssAfter / 1024} lua_before_kb={luaBefore / 1024} lua_after_kb={luaAfter / 1024} components_before={objectsBefore} components_after={SceneObjects()}"));
    }

    /// <summary>
    /// A soft restart the way Lua asks for one, until the new state has drawn its first screen; the
    /// main thread's time in those frames. Paced, each frame starts a 60th of a second after the one
    /// before, as in the game, so work handed to other threads has the time between frames.
    /// </summary>
    internal static double SoftRestart(Main main, bool paced = false) => Restart(main, paced).Busy;

    /// <summary>
    /// A soft restart as <see cref="SoftRestart"/> does it, and beside its frames' main-thread time,
    /// what those frames would have taken without it: as many frames times the median of three
    /// ordinary frames just before.
    /// </summary>
    internal static (double Busy, double Ordinary) RestartBeyondOrdinary(Main main)
    {
        var before = new[] { Frame(paced: true), Frame(paced: true), Frame(paced: true) };
        Array.Sort(before);
        var (busy, frames) = Restart(main, paced: true);
        return (busy, frames * before[1]);
    }

    private static (double Busy, int Frames) Restart(Main main, bool paced)
    {
        var old = LuaManager.Instance!.LuaState;
        LuaManager.willRestart = true;
        var frames = 0;
        var busy = 0.0;
        while (ReferenceEquals(old, LuaManager.Instance!.LuaState) || main.application is null)
        {
            if (frames++ > 10) throw new InvalidOperationException("A soft restart did not finish in 10 frames.");
            busy += Frame(paced);
        }
        // The old screen goes at the end of a frame.
        return (busy + Frame(paced), frames + 1);
    }

    private static double Frame(bool paced)
    {
        var start = Stopwatch.GetTimestamp();
        EngineLoop.Step(FrameSeconds);
        var busy = Stopwatch.GetElapsedTime(start);
        if (paced)
        {
            var next = TimeSpan.FromSeconds(FrameSeconds);
            while (Stopwatch.GetElapsedTime(start) < next - TimeSpan.FromMilliseconds(1.5)) Thread.Sleep(1);
            while (Stopwatch.GetElapsedTime(start) < next) Thread.SpinWait(50);
        }
        return busy.TotalMilliseconds;
    }

    private static (long Heap, long Rss, long Lua) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        LuaManager.Instance!.LuaState!.Interpreter.DoString("collectgarbage('collect')");
        return (GC.GetTotalMemory(forceFullCollection: true), Process.GetCurrentProcess().WorkingSet64, LuaManager.Instance.LuaState.MemoryInUse);
    }

    private static int SceneObjects() => GameObject.FindObjectsOfType<Component>().Length;

    // The most common components left in the scene, by type and path: what a leak is made of.
    private static string Census() => string.Join(" ", GameObject.FindObjectsOfType<Component>().GroupBy(c => c.GetType().Name + "@" + c.GameObject.Transform.GetPath()).OrderByDescending(g => g.Count()).Take(8).Select(g => g.Key + "=" + g.Count()));

    internal static string? FindGameOutput()
    {
        var artifacts = Environment.GetEnvironmentVariable("KLONDIKE_ARTIFACTS");
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(artifacts))
        {
            candidates.Add(Path.Combine(artifacts, "bin", "game", "debug"));
            candidates.Add(Path.Combine(artifacts, "bin", "game", "release_" + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier));
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) continue;
            candidates.Add(Path.Combine(dir.FullName, "src", "game", "bin", "Debug", "net10.0"));
            // A Release build is precompiled for this machine's runtime, in a folder named after it.
            candidates.Add(Path.Combine(dir.FullName, "src", "game", "bin", "Release", "net10.0", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier));
            break;
        }
        return candidates.FirstOrDefault(c => Directory.Exists(Path.Combine(c, "StreamingAssets")));
    }

    private static string? Option(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
