using System.Diagnostics;
using Decklore;

namespace Klondike.Bench.Solver;

/// <summary>
/// Solves the random deals RandomPile.Decode(1..N) for draw 1 and draw 3 with a time budget per
/// deal, and reports the share decided, the winnable share and the time per deal.
/// Usage: solver [count=1000] [--budget-ms 1000] [--threads 1] [--draw 1|3]
/// With more than one thread the deals run side by side, which is faster overall but makes each
/// one a little slower; the figures to quote come from one thread.
/// </summary>
public static class SolverBench
{
    public static int Run(string[] args)
    {
        int count = 1000, threads = 1, budgetMs = 1000;
        int[] draws = [1, 3];
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--budget-ms": budgetMs = int.Parse(args[++i]); break;
                case "--threads": threads = int.Parse(args[++i]); break;
                case "--draw": draws = [int.Parse(args[++i])]; break;
                default: count = int.Parse(args[i]); break;
            }
        }
        Console.WriteLine($"Klondike solver: deals RandomPile.Decode(1..{count}), budget {budgetMs} ms a deal, {threads} thread(s)");
        foreach (int draw in draws)
            Report(draw, Measure(draw, count, threads, TimeSpan.FromMilliseconds(budgetMs)), budgetMs);
        return 0;
    }

    sealed record DealRun(int Deal, SolverVerdict Verdict, double Ms, long Nodes);

    static DealRun[] Measure(int draw, int count, int threads, TimeSpan budget)
    {
        var options = new SolverOptions { DrawCount = draw, TimeLimit = budget, NodeLimit = long.MaxValue };
        // Warm the code up so the first deals do not pay for the compiler.
        new KlondikeSolver().SolveDeal(RandomPile.Decode(100_001), options);
        var runs = new DealRun[count];
        var solvers = new ThreadLocal<KlondikeSolver>(() => new KlondikeSolver());
        int done = 0;
        Parallel.For(1, count + 1, new ParallelOptions { MaxDegreeOfParallelism = threads }, deal =>
        {
            var pile = RandomPile.Decode(deal);
            long t0 = Stopwatch.GetTimestamp();
            var r = solvers.Value!.SolveDeal(pile, options);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            runs[deal - 1] = new DealRun(deal, r.Verdict, ms, r.Nodes);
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
        var unknownDeals = runs.Where(r => r.Verdict == SolverVerdict.Unknown).Select(r => r.Deal).ToArray();
        if (unknownDeals.Length > 0)
            Console.WriteLine($"  unknown: {string.Join(' ', unknownDeals)}");
    }

    static string Share(int part, int whole) => whole == 0 ? "-" : $"{100.0 * part / whole:F1}%";
}
