using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Klondike.Bench.Engine;
using Zor;

namespace Klondike.Bench.Table;

/// <summary>
/// The game's table on the real packed content, headless (so every millisecond counted is our own
/// code: engine, UI rebuild, Lua): time from process start until the dealt table takes input, then
/// the frame's CPU while a 12-card run is dragged over a full table, beside the same table standing
/// still in the same run.
/// Usage: table [--content DIR] [--frames N]
/// </summary>
public static class TableBench
{
    private const float FrameSeconds = 1f / 60f;

    // A full table: a 12-card run K..2 on the first column, the rest spread face down and up.
    private const string FullTable = @"
local s = Application.screens.items[1]
local g = s.game
local run = { 51, 24, 10, 35, 47, 20, 6, 31, 43, 16, 2, 27 }
local used = {}
for _, c in ipairs(run) do used[c] = true end
local rest = {}
for c = 0, 51 do if not used[c] then rest[#rest + 1] = c end end
local t = g.t
for i = 1, 7 do t.t[i] = { down = 0 } end
t.t[1] = { down = 0 }
for _, c in ipairs(run) do t.t[1][#t.t[1] + 1] = c end
local k = 1
for col = 2, 7 do
  local n = col + 1
  for i = 1, n do t.t[col][i] = rest[k]; k = k + 1 end
  t.t[col].down = n - 2
end
t.stock, t.waste = {}, {}
for i = k, k + 9 do t.waste[#t.waste + 1] = rest[i] end
for i = k + 10, #rest do t.stock[#t.stock + 1] = rest[i] end
g.started = true
s.view:sync(g, { instant = true })
return #t.t[1] + #t.stock + #t.waste";

    public static int Run(string[] args)
    {
        var content = Option(args, "--content") ?? Host.HostBench.FindGameOutput();
        if (content is null || !Directory.Exists(Path.Combine(content, "StreamingAssets")))
        {
            Console.Error.WriteLine("table: no packed content found; build the game (dotnet build -c Release src/game) or pass --content <game output folder>.");
            return 2;
        }
        var frames = int.Parse(Option(args, "--frames") ?? "600", CultureInfo.InvariantCulture);
        var data = Path.Combine(Path.GetTempPath(), "klondike-tablebench-" + Environment.ProcessId);
        try
        {
            Logger.ConsoleSink = false;
            var errors = 0;
            Logger.MessageReceived += (text, _, kind) => { if (kind >= LogKind.Error) { errors++; Console.Error.WriteLine(text); } };
            StorageRoots.Configure(persistentDataPath: data, streamingAssetsPath: Path.Combine(content, "StreamingAssets"));
            BuiltinResources.Root = Path.Combine(content, "Resources");
            Application.ConfigurePlatform(RuntimePlatform.Desktop);
            var backend = new HeadlessBackend();
            EngineLoop.Initialize(backend);

            StartToPlayable(backend);
            DragFrames(backend, frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"table errors_logged={errors} content={content}"));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            LuaManager.Instance?.LuaState?.Dispose();
            TestWorld.Reset();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static object? Lua(string chunk) => LuaManager.Instance!.LuaState!.DoString(chunk, "chunk").FirstOrDefault();

    private static void StartToPlayable(HeadlessBackend backend)
    {
        var inProcess = Stopwatch.StartNew();
        new GameObject(Main.ObjectName).AddComponent<Main>();
        var frames = 0;
        // Playable: the table screen holds a dealt game and draws it; the deal's flight may still run
        // (a click during it lands where the cards are going).
        while (!(LuaManager.Instance?.LuaState is { } state && state.DoString("return Application and Application.screens and Application.screens.items[1] and Application.screens.items[1].game ~= nil", "chunk")[0] is true && backend.LastFrame.Count > 52))
        {
            if (frames++ > 600) throw new InvalidOperationException("The table was not dealt in 600 frames.");
            EngineLoop.Step(FrameSeconds);
        }
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"table playable ms_since_process_start={sinceStart.TotalMilliseconds:F0} ms_since_main_created={inProcess.Elapsed.TotalMilliseconds:F0} frames={frames} draw_commands={backend.LastFrame.Count} (goal: under 1000 ms)"));
        for (var i = 0; i < 120; i++) EngineLoop.Step(FrameSeconds);
    }

    private static void DragFrames(HeadlessBackend backend, int frames)
    {
        Lua("Application.app.settings:set('autoMove', 'off')");
        var cards = Lua(FullTable);
        for (var i = 0; i < 10; i++) EngineLoop.Step(FrameSeconds);

        var still = new FrameTimer();
        for (var i = 0; i < frames; i++)
        {
            still.Start();
            EngineLoop.Step(FrameSeconds);
            still.Stop();
        }

        // Grab the king at the bottom of the 12-card run and sweep it to and fro across the table.
        var xy = ((string)Lua("local s = Application.screens.items[1] local x, y = s.view:cardAt('t1', 1) return x + s.layout.cw / 2 .. ',' .. y + 5")!)
            .Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var start = new Vector2(xy[0], Screen.Height - xy[1]);
        backend.PressPointer(start);
        EngineLoop.Step(FrameSeconds);
        var drag = new FrameTimer();
        for (var i = 0; i < frames; i++)
        {
            var phase = i / 90.0 * Math.PI;
            backend.MovePointer(start + new Vector2((float)(Math.Sin(phase) * 0.4 + 0.4) * Screen.Width, -(float)(Math.Abs(Math.Sin(phase * 0.5)) * 300)));
            drag.Start();
            EngineLoop.Step(FrameSeconds);
            drag.Stop();
        }
        var dragging = Lua("return Application.screens.items[1].dragged ~= nil and #Application.screens.items[1].view.dragging.cards");
        backend.ReleasePointer(start);
        EngineLoop.Step(FrameSeconds);
        Console.WriteLine(still.Summary("table still (full table)"));
        Console.WriteLine(drag.Summary($"table drag (run of {dragging} cards)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"table drag_over_still={drag.MeanCpu / still.MeanCpu:F2} (goal: drag frame under 1 ms of our own CPU)"));
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
