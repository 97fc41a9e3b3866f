using System.Diagnostics;
using System.Globalization;
using System.Text;
using LuaBinding;
using NLua;

namespace Klondike.Bench.LuaBinding;

/// <summary>
/// Soft-restart cost of the Lua binding: create a state, expose the host namespaces, require an entry
/// module, hand out callbacks, drop them and dispose, N times in a row. Prints the time per restart
/// and the managed heap and resident memory before and after, so a leak shows as growth with N.
/// Usage: luarestart [--restarts N]
/// </summary>
public static class RestartBench
{
    private const string Entry = """
        Application = {}
        function Application:update(dt) self.t = (self.t or 0) + dt end
        local n = 0
        for i = 1, 200 do n = n + #tostring(i) end
        return { n = n, tick = function() return n end }
        """;

    public static int Run(string[] args)
    {
        var restarts = Option(args, "--restarts", 100);
        var bytes = Encoding.UTF8.GetBytes(Entry);

        RunRestarts(10, bytes);
        var heapBefore = Heap();
        var rssBefore = Process.GetCurrentProcess().WorkingSet64;
        var sw = Stopwatch.StartNew();
        RunRestarts(restarts, bytes);
        var elapsed = sw.Elapsed;
        var heapAfter = Heap();
        var rssAfter = Process.GetCurrentProcess().WorkingSet64;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"luarestart restarts={restarts} ms_per_restart={elapsed.TotalMilliseconds / restarts:F3} heap_before_kb={heapBefore / 1024} heap_after_kb={heapAfter / 1024} rss_before_kb={rssBefore / 1024} rss_after_kb={rssAfter / 1024}"));
        return 0;
    }

    private static void RunRestarts(int count, byte[] entry)
    {
        for (var i = 0; i < count; i++)
        {
            using var lua = new LuaState();
            lua.ExposeNamespace(typeof(LuaState).Assembly, "LuaBinding");
            lua.AddLoader(name => name == "Application" ? entry : null);
            var module = (LuaTable)lua.DoString("return (require 'Application')", "chunk")[0]!;
            var tick = lua.ToFunc<long>((LuaFunction)module["tick"]);
            tick();
            lua.DoString("local s = LuaBinding.ModuleLoaderPlacement", "chunk");
            lua.Tick();
            lua.DropCallbacks();
        }
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? int.Parse(args[index + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
