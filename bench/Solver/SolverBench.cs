using System.Diagnostics;
using Decklore;

namespace Klondike.Bench.Solver;

/// <summary>
/// Solves the random deals RandomPile.Decode(1..N) for draw 1 and draw 3 with a time budget per
/// deal, and reports the share decided, the winnable share and the time per deal.
/// Usage: solver [count=1000] [--first 1] [--budget-ms 1000] [--threads 1] [--solver-threads 1]
/// [--draw 1|3] [--deals 5,17,...] [--node-limit N] [--out FILE] [--against FILE]
/// --first starts the count of deals elsewhere (deals first..first+count-1). --deals solves just those deals, to look into the hard ones with a larger budget. --out writes a
/// line a deal (draw, deal, verdict, ms, nodes); --against reads such a file and reports every deal
/// whose verdict is decided both times but differs, which is how a change to the search is checked
/// for soundness. --node-limit stops each deal after N positions (as well as at the budget), so
/// that timed runs of two builds do the same work whatever their speed.
/// With more than one thread the deals run side by side, which is faster overall but makes each
/// one a little slower; the figures to quote come from one thread. --solver-threads is the other
/// way round: the deals one after another, each searched by that many threads.
/// </summary>
public static class SolverBench
{
    public static int Run(string[] args)
    {
        int count = 1000, first = 1, threads = 1, solverThreads = 1, budgetMs = 1000;
        long nodeLimit = long.MaxValue;
        int[] draws = [1, 3];
        int[]? deals = null;
        string? outPath = null, againstPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--first": first = int.Parse(args[++i]); break;
                case "--budget-ms": budgetMs = int.Parse(args[++i]); break;
                case "--threads": threads = int.Parse(args[++i]); break;
                case "--solver-threads": solverThreads = int.Parse(args[++i]); break;
                case "--draw": draws = [int.Parse(args[++i])]; break;
                case "--deals": deals = args[++i].Split(',').Select(int.Parse).ToArray(); break;
                case "--node-limit": nodeLimit = long.Parse(args[++i]); break;
                case "--out": outPath = args[++i]; break;
                case "--against": againstPath = args[++i]; break;
                default: count = int.Parse(args[i]); break;
            }
        }
        string which = deals is null ? $"{first}..{first + count - 1}" : string.Join(',', deals);
        deals ??= Enumerable.Range(first, count).ToArray();
        string limit = nodeLimit == long.MaxValue ? "" : $", at most {nodeLimit} positions";
        Console.WriteLine($"Klondike solver: deals RandomPile.Decode({which}), budget {budgetMs} ms a deal{limit}, {threads} thread(s), {solverThreads} a deal");
        var earlier = againstPath is null ? null : ReadRuns(againstPath);
        var lines = new List<string>();
        int contradictions = 0;
        foreach (int draw in draws)
        {
            var runs = Measure(draw, deals, threads, solverThreads, TimeSpan.FromMilliseconds(budgetMs), nodeLimit);
            Report(draw, runs, budgetMs);
            lines.AddRange(runs.Select(r => $"{draw} {r.Deal} {r.Verdict} {r.Ms:F2} {r.Nodes}"));
            if (earlier is not null)
                contradictions += Compare(draw, runs, earlier);
        }
        if (outPath is not null)
            File.WriteAllLines(outPath, lines);
        return contradictions == 0 ? 0 : 1;
    }

    sealed record DealRun(int Deal, SolverVerdict Verdict, double Ms, long Nodes);

    static DealRun[] Measure(int draw, int[] deals, int threads, int solverThreads, TimeSpan budget, long nodeLimit)
    {
        var options = new SolverOptions { DrawCount = draw, TimeLimit = budget, NodeLimit = nodeLimit, Threads = solverThreads };
        // Warm the code up so the first deals do not pay for the compiler.
        new KlondikeSolver().SolveDeal(RandomPile.Decode(100_001), options);
        int count = deals.Length;
        var runs = new DealRun[count];
        var solvers = new ThreadLocal<KlondikeSolver>(() => new KlondikeSolver());
        int done = 0;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            int deal = deals[k];
            var pile = RandomPile.Decode(deal);
            long t0 = Stopwatch.GetTimestamp();
            var r = solvers.Value!.SolveDeal(pile, options);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            runs[k] = new DealRun(deal, r.Verdict, ms, r.Nodes);
            int n = Interlocked.Increment(ref done);
            if (n % 100 == 0)
                Console.Error.Write($"\r  draw {draw}: {n}/{count}");
        });
        Console.Error.WriteLine();
        return runs;
    }

    static void Report(int draw, DealRun[] runs, int budgetMs)
    {
        int n = runs.Length;
        int won = runs.Count(r => r.Verdict == SolverVerdict.Winnable);
        int lost = runs.Count(r => r.Verdict == SolverVerdict.Unwinnable);
        int unknown = n - won - lost;
        var ms = runs.Select(r => r.Ms).Order().ToArray();
        double Pct(double q) => ms[Math.Min(n - 1, (int)Math.Ceiling(q * n) - 1)];
        Console.WriteLine($"draw {draw}: decided {Share(won + lost, n)} (winnable {won}, unwinnable {lost}, unknown {unknown} within {budgetMs} ms)");
        Console.WriteLine($"  winnable share {Share(won, n)} of all deals; {Share(won, won + lost)} of the decided; " +
                          $"between {Share(won, n)} and {Share(won + unknown, n)} whatever the unknown ones are");
        Console.WriteLine($"  time a deal: median {Pct(0.5):F2} ms, 90th {Pct(0.9):F1} ms, 99th {Pct(0.99):F1} ms, max {ms[^1]:F0} ms; total {ms.Sum() / 1000:F1} s");
        long nodes = runs.Sum(r => r.Nodes);
        Console.WriteLine($"  positions: {nodes} expanded, {nodes / Math.Max(1e-9, ms.Sum() / 1000) / 1e6:F3} million a second");
        var unknownDeals = runs.Where(r => r.Verdict == SolverVerdict.Unknown).Select(r => r.Deal).ToArray();
        if (unknownDeals.Length > 0)
            Console.WriteLine($"  unknown: {string.Join(' ', unknownDeals)}");
    }

    static Dictionary<(int Draw, int Deal), SolverVerdict> ReadRuns(string path)
    {
        var map = new Dictionary<(int, int), SolverVerdict>();
        foreach (string line in File.ReadLines(path))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 3)
                map[(int.Parse(f[0]), int.Parse(f[1]))] = Enum.Parse<SolverVerdict>(f[2]);
        }
        return map;
    }

    static int Compare(int draw, DealRun[] runs, Dictionary<(int Draw, int Deal), SolverVerdict> earlier)
    {
        int bad = 0, gained = 0, lostDecided = 0;
        foreach (var r in runs)
        {
            if (!earlier.TryGetValue((draw, r.Deal), out var before))
                continue;
            if (before != SolverVerdict.Unknown && r.Verdict != SolverVerdict.Unknown && before != r.Verdict)
            {
                Console.WriteLine($"  CONTRADICTION draw {draw} deal {r.Deal}: {before} before, {r.Verdict} now");
                bad++;
            }
            else if (before == SolverVerdict.Unknown && r.Verdict != SolverVerdict.Unknown)
                gained++;
            else if (before != SolverVerdict.Unknown && r.Verdict == SolverVerdict.Unknown)
                lostDecided++;
        }
        Console.WriteLine($"  against the earlier run: {bad} contradictions, {gained} newly decided, {lostDecided} no longer decided");
        return bad;
    }

    static string Share(int part, int whole) => whole == 0 ? "-" : $"{100.0 * part / whole:F1}%";
}
