/*
 * Collects cost figures as Row records and remarks as notes, and prints both once everything has
 * been measured. Run fixes the order of the work: the Lua call and the script decode, then child
 * processes, then the engine host, though the table lists the first two last. Comparisons go
 * through the Paired method, which interleaves the two sides; the host rows have a fixed goal
 * instead of a rival and fill a Paired record by hand. ProcessRows, HostRows and Decode are
 * iterators, so their work happens only as their rows are read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Storage;
using Engine.Testing;
using LuaBinding;
using NLua;
using Zor;

namespace Klondike.Bench.Costs;

/// <summary>
/// The costs a player feels, each beside its yardstick in the same run, printed as one table:
/// ours, reference, ratio (median of interleaved rounds), spread (lowest and highest round ratio).
/// Rows: cold start (a first run, and a start with an earlier run's data folder) and frame CPU of the
/// whole game process against a bare Raylib-cs program drawing a deal's cards (these need a display
/// and the Release game build); blended pixels of a full
/// table; a soft restart; a bound-interface call against a plain NLua call; a protected-script decode
/// against the textbook decode, with full collections counted.
/// Usage: costs [--game PATH/Klondike.dll] [--rounds N] [--skip-window]
/// </summary>
public static class CostsBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        // The default of 11 is odd, so a median is a real sample; a value that is not a whole
        // number throws.
        var rounds = int.Parse(Option(args, "--rounds") ?? "11", Inv);
        var rows = new List<Row>();
        var notes = new List<string>();

        // The small in-process rows first, before the host's content fills the heap and the caches.
        var bound = BoundCall(rounds);
        // ToList makes the iterator run here. Without it the decode would be measured only when
        // its rows are added below, after the host has filled the heap.
        var decode = Decode(rounds).ToList();

        var game = Option(args, "--game") ?? FindReleaseGame();
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (args.Contains("--skip-window")) notes.Add("window rows skipped (--skip-window)");
        else if (!display) notes.Add("window rows skipped: no DISPLAY (run under xvfb-run)");
        else if (game is null) notes.Add("window rows skipped: no Release game build (dotnet build -c Release src/game, or --game PATH/Klondike.dll)");
        else rows.AddRange(ProcessRows(game, Math.Max(5, rounds / 2)));

        rows.AddRange(HostRows(rounds, notes));
        rows.Add(bound);
        rows.AddRange(decode);

        Print(rows, notes);
        return 0;
    }

    // ---- whole processes ----

    private static IEnumerable<Row> ProcessRows(string game, int rounds)
    {
        // The yardstick is this same assembly, started again with the command "bare".
        var bench = typeof(CostsBench).Assembly.Location;
        var data = Path.Combine(Path.GetTempPath(), "klondike-costs-" + Environment.ProcessId);
        // A first run starts from an empty data folder; a later start finds what the first one kept.
        ProcessRun Game(int frames, bool keepData = false)
        {
            // Deleted before ProcessRun starts its clock, so the clean-up is not part of the
            // measured time.
            if (!keepData && Directory.Exists(data)) Directory.Delete(data, true);
            return ProcessRun.Time(game, "--data-dir", data, "--frames", frames.ToString(Inv));
        }
        ProcessRun Bare(int frames) => ProcessRun.Time(bench, "bare", "--frames", frames.ToString(Inv));

        // One of each first: the disk cache and the crossgen'd images are warm for both.
        Game(1);
        Bare(1);
        // Each Game(1) empties the data folder first, so every round is a first run and not only
        // the opening one.
        var start = Paired(rounds, () => Game(1).WallMs, () => Bare(1).WallMs);
        // One more run from an empty folder, so that the keepData rounds find what a finished
        // earlier run left.
        Game(1);
        var later = Paired(rounds, () => Game(1, keepData: true).WallMs, () => Bare(1).WallMs);
        const int shortRun = 30, longRun = 330;
        // Subtracting a short run from a long one cancels the start-up cost that both contain. If
        // 330 frames use 1500 ms of CPU and 30 use 900, the 300 frames between them cost 2 ms
        // each.
        var frame = Paired(rounds,
            () => (Game(longRun).CpuMs - Game(shortRun).CpuMs) / (longRun - shortRun),
            () => (Bare(longRun).CpuMs - Bare(shortRun).CpuMs) / (longRun - shortRun));
        if (Directory.Exists(data)) Directory.Delete(data, true);
        // Two conditions must hold here: the ratio to the bare window, and a median of our own
        // under 600 ms.
        yield return new Row("cold start to the first frame, and exit", "ms wall", start, "bare Raylib-cs window", 1.5, "and under 600 ms", start.Ours < 600);
        yield return new Row("cold start, data folder of an earlier run", "ms wall", later, "bare Raylib-cs window", 1.5, "and under 600 ms", later.Ours < 600);
        yield return new Row("whole-process CPU per frame, full table", "ms cpu", frame, "bare loop, same cards", 1.0);
    }

    // ---- the host on the real content, headless ----

    private static IEnumerable<Row> HostRows(int rounds, List<string> notes)
    {
        var content = Host.HostBench.FindGameOutput();
        if (content is null)
        {
            notes.Add("host rows skipped: no packed content (dotnet build src/game)");
            yield break;
        }
        var data = Path.Combine(Path.GetTempPath(), "klondike-costs-host-" + Environment.ProcessId);
        Logger.ConsoleSink = false;
        // Folders, resources and platform are set before the engine starts and Main is added, so
        // that start-up already sees them.
        StorageRoots.Configure(persistentDataPath: data, streamingAssetsPath: Path.Combine(content, "StreamingAssets"));
        BuiltinResources.Root = Path.Combine(content, "Resources");
        Application.ConfigurePlatform(RuntimePlatform.Desktop);
        var backend = new HeadlessBackend();
        EngineLoop.Initialize(backend);
        try
        {
            var main = new GameObject(Main.ObjectName).AddComponent<Main>();
            // Two seconds of game time, so that the frame counted next comes after start-up.
            for (var i = 0; i < 120; i++) EngineLoop.Step(1f / 60f);
            var screens = BlendedScreens(backend);
            // Measured once, so the ratio and both ends of its spread are the same number. The
            // goal of 1.2 screens stands in the reference column: 0.9 screens would give a ratio
            // of 0.75 and meet it.
            yield return new Row("blended pixels a frame, full table", "screens", new Paired(screens, 1.2, screens / 1.2, screens / 1.2, screens / 1.2), "goal", 1.0);

            // The player's restart is usually the process's first (after a hot update): it is reported apart.
            var firstRestart = Stopwatch.StartNew();
            Host.HostBench.SoftRestart(main);
            var firstMs = firstRestart.Elapsed.TotalMilliseconds;
            // Four more restarts go unrecorded, so the samples below leave out the early ones.
            for (var i = 0; i < 4; i++) Host.HostBench.SoftRestart(main);
            // Back to back, frames follow at once and the main thread also waits for what other
            // threads prepare; paced as the game runs, they have the time between frames.
            var collections = GC.CollectionCount(2);
            var (backToBack, paced, beyond) = (new List<double>(), new List<double>(), new List<double>());
            // Three samples a round, 33 by default. Each pass takes one of either kind, so a slow
            // drift of the process touches both lists alike.
            for (var r = 0; r < rounds * 3; r++)
            {
                var sw = Stopwatch.StartNew();
                Host.HostBench.SoftRestart(main);
                backToBack.Add(sw.Elapsed.TotalMilliseconds);
                var (busy, ordinary) = Host.HostBench.RestartBeyondOrdinary(main);
                paced.Add(busy);
                // Comes from the same measurement as the paced sample, not from another restart.
                beyond.Add(busy - ordinary);
            }
            // Divides by the back-to-back and paced samples together, 66 by default; 33
            // collections would print as 0.5 each. The list of differences is left out because it
            // would count the paced ones twice.
            var full = (GC.CollectionCount(2) - collections) / (double)(backToBack.Count + paced.Count);
            notes.Add(string.Create(Inv, $"soft restart: the process's first took {firstMs:F1} ms; the rows are medians of {backToBack.Count} each after 4 more, alternating"));
            // Runs after the collection count is taken, so its own restarts don't enter that
            // average.
            notes.Add("soft restart, ms by step (back to back): " + RestartParts.Measure(main, rounds));
            // What the restart adds to its frames: the same frames without it would still update and draw the table.
            yield return RestartRow($"soft restart, paced: main thread beyond ordinary frames ({full:F1} full collections each)", beyond);
            yield return RestartRow("soft restart, paced: main thread, whole frames", paced);
            yield return RestartRow("soft restart, frames back to back: wall", backToBack);

            static Row RestartRow(string name, List<double> samples)
            {
                // Sorts the caller's list in place, which is what makes the first entry the lowest
                // and the last the highest in the row below.
                samples.Sort();
                var median = samples[samples.Count / 2];
                // Every restart row is judged against 5 ms: a median of 4 ms gives a ratio of 0.8
                // and meets the goal of 1.
                return new Row(name, "ms", new Paired(median, 5, median / 5, samples[0] / 5, samples[^1] / 5), "goal", 1.0);
            }
        }
        finally
        {
            // In a finally block, so the world, the log and the folder are put back when the
            // caller stops reading early or a step throws.
            TestWorld.Reset();
            Logger.ConsoleSink = true;
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    // The area of every triangle drawn, over the screen's: what the GPU (or a software GL) blends.
    private static double BlendedScreens(HeadlessBackend backend)
    {
        double area = 0;
        foreach (var command in FrameRenderer.LastFrame.Commands)
        {
            var v = command.Vertices;
            var ix = command.Indices;
            // Three indices make a triangle; the bound skips an incomplete group at the end.
            for (var i = 0; i + 2 < ix.Length; i += 3)
            {
                var a = v[ix[i]].Position;
                var b = v[ix[i + 1]].Position;
                var c = v[ix[i + 2]].Position;
                // Half the cross product of two edges. Abs is needed because triangles wound the
                // other way come out negative and would cancel the rest. A 100 x 50 quad adds 2500
                // twice.
                area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
        }
        // Overlapping layers add up, so two that each cover the whole screen give 2.
        return area / ((double)backend.ScreenWidth * backend.ScreenHeight);
    }

    // ---- the binding ----

    private static Row BoundCall(int rounds)
    {
        using var lua = new LuaState();
        // The functions are empty, so the timing shows the cost of crossing into Lua and not of
        // script work.
        lua.DoString("Application = { n = 0 }\nfunction Application:update(dt) end\nfunction Application:lateUpdate(dt) end", "chunk");
        var table = (LuaTable)lua.GetGlobal("Application")!;
        var bound = lua.Bind<IApplication>(table);
        using var update = (LuaFunction)table["update"];
        const int calls = 200_000;
        double Ours()
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < calls; i++) bound.update(0.016f);
            return sw.Elapsed.TotalNanoseconds / calls;
        }
        double Plain()
        {
            var sw = Stopwatch.StartNew();
            // The function is declared with a colon, so a plain call has to pass the table as
            // self.
            for (var i = 0; i < calls; i++) update.Call(table, 0.016f);
            return sw.Elapsed.TotalNanoseconds / calls;
        }
        // One unrecorded batch of each, so that first-call costs stay out of the rounds.
        Ours();
        Plain();
        return new Row("bound-interface call (update(dt))", "ns", Paired(rounds, Ours, Plain), "plain NLua call", 1.2);
    }

    // ---- protected scripts ----

    private static IEnumerable<Row> Decode(int rounds)
    {
        var settings = new CipherSettings("Ab3$kLm9!qZx", 0x61C88647, 9);
        var script = new StringBuilder();
        // Grows past 100,000 characters and is then cut to exactly that many. The cut may fall
        // inside a line, which does no harm because the text is decoded but never run. One
        // character in each line is not ASCII, so the script has more bytes than characters.
        for (var i = 0; script.Length < 100_000; i++)
            script.Append("local function card_").Append(i).Append("(t) return t.rank * 13 + t.suit, \"牌").Append(i % 52).Append("\" end\n");
        var text = XXTEA.ZorResEncrypt(script.ToString(0, 100_000), settings);
        // Ours reads bytes and the reference reads the string. Both inputs and the key bytes are
        // prepared here, outside the timed loops.
        var utf8 = Encoding.UTF8.GetBytes(text);
        var key = ReferenceDecode.KeyBytes(settings.Key);
        const int decodes = 200;
        var oursFull = 0;
        var refFull = 0;
        double Ours()
        {
            var before = GC.CollectionCount(2);
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < decodes; i++)
            {
                // Each buffer is handed back before the next decode, and that step is part of our
                // measured time.
                var buffer = ProtectedScript.Decode(utf8, settings, out _);
                ProtectedScript.Return(buffer);
            }
            var us = sw.Elapsed.TotalMicroseconds / decodes;
            // Adds up over the rounds, since Paired calls this function once in each.
            oursFull += GC.CollectionCount(2) - before;
            return us;
        }
        double Reference()
        {
            var before = GC.CollectionCount(2);
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < decodes; i++) ReferenceDecode.Decode(text, key, settings.Delta, settings.CycleBase);
            var us = sw.Elapsed.TotalMicroseconds / decodes;
            refFull += GC.CollectionCount(2) - before;
            return us;
        }
        // The speeds mean something only if both give the same bytes, so this is checked before
        // any timing. Only the first length bytes of our buffer are compared.
        if (!ProtectedScript.Decode(utf8, settings, out var length).AsSpan(0, length).SequenceEqual(ReferenceDecode.Decode(text, key, settings.Delta, settings.CycleBase)))
            throw new InvalidOperationException("The two decodes disagree.");
        Ours();
        Reference();
        // Drops what the two warm-up batches counted, so the totals match the rounds * decodes in
        // the row's name: 2200 by default.
        oursFull = refFull = 0;
        var paired = Paired(rounds, Ours, Reference);
        var count = rounds * decodes;
        // Built after Paired has run, because the name reads the collection totals.
        yield return new Row($"protected script decode, 100 KB ({oursFull}/{count} full collections; reference {refFull})", "us", paired, "textbook decode", 0.5);
    }

    // ---- measuring and printing ----

    private static Paired Paired(int rounds, Func<double> ours, Func<double> reference)
    {
        var a = new List<double>();
        var b = new List<double>();
        // Ratios are taken within a round and the median comes afterwards. With ours 10, 30, 20
        // against 10, 10, 20 the median ratio is 1, while the ratio of the medians would be 2.
        var ratios = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            double x, y;
            // The side that goes first changes each round, so neither always gains or loses by
            // what the other leaves behind.
            if (r % 2 == 0)
            {
                x = ours();
                y = reference();
            }
            else
            {
                y = reference();
                x = ours();
            }
            a.Add(x);
            b.Add(y);
            ratios.Add(x / y);
        }
        return new Paired(Median(a), Median(b), Median(ratios), ratios.Min(), ratios.Max());
    }

    /// <summary>
    /// Sorts a copy, so the caller's order stays, and averages the middle two of an even count: 1,
    /// 3, 5, 7 gives 4. It needs at least one value, and so at least one round.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static void Print(List<Row> rows, List<string> notes)
    {
        var header = $"{"cost",-66} {"unit",-8} {"ours",10} {"reference",10}  {"yardstick",-22} {"ratio",7} {"spread",-13} {"goal",-22}";
        Console.WriteLine(header);
        Console.WriteLine(new string('-', header.Length));
        foreach (var r in rows)
        {
            // The ratio alone is not enough: a row with an extra condition must meet that too.
            var met = r.Figures.Ratio <= r.MaxRatio && r.ExtraMet;
            // Trim removes the space left over when a row has no extra goal.
            var goal = $"<= {r.MaxRatio.ToString("0.0#", Inv)}x {r.ExtraGoal}".Trim();
            Console.WriteLine(string.Create(Inv,
                $"{r.Name,-66} {r.Unit,-8} {r.Figures.Ours,10:G4} {r.Figures.Reference,10:G4}  {r.ReferenceName,-22} {r.Figures.Ratio,6:F2}x {r.Figures.Low,5:F2}-{r.Figures.High,5:F2}x  {goal,-22} {(met ? "met" : "NOT met")}"));
        }
        foreach (var note in notes) Console.WriteLine("note: " + note);
    }

    /// <summary>
    /// Tries the build under KLONDIKE_ARTIFACTS first, if that is set, then the one beside the
    /// nearest Klondike.slnx above the running program. Returns the first that exists, or null,
    /// which Run turns into a note in place of the window rows.
    /// </summary>
    private static string? FindReleaseGame()
    {
        var rid = RuntimeInformation.RuntimeIdentifier;
        var candidates = new List<string>();
        var artifacts = Environment.GetEnvironmentVariable("KLONDIKE_ARTIFACTS");
        if (!string.IsNullOrEmpty(artifacts)) candidates.Add(Path.Combine(artifacts, "bin", "game", "release_" + rid, "Klondike.dll"));
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) continue;
            candidates.Add(Path.Combine(dir.FullName, "src", "game", "bin", "Release", "net10.0", rid, "Klondike.dll"));
            break;
        }
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Gives the word after the name, or null when the name is missing or comes last; the word
    /// itself is not checked.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}

/// <summary>
/// Ratio, Low and High are all ratios, while Ours and Reference are in the row's unit. Ratio need
/// not equal Ours / Reference, as it can be a median of its own.
/// </summary>
internal readonly record struct Paired(double Ours, double Reference, double Ratio, double Low, double High);

/// <summary>
/// MaxRatio is the highest ratio that still meets the goal. ExtraMet is true by default, so a row
/// without a second condition is judged by its ratio alone.
/// </summary>
internal sealed record Row(string Name, string Unit, Paired Figures, string ReferenceName, double MaxRatio, string ExtraGoal = "", bool ExtraMet = true);
