using System.Collections.Concurrent;
using System.Diagnostics;
using Decklore;

namespace Klondike.Bench.Solver;

/// <summary>
/// Hint latency through the solver service, as the game asks: positions from the middle of won
/// games (half way along a winning line) and of lost ones (a seeded player that makes random
/// legal moves), each asked once with a fresh memory, answered on a worker and picked up by a
/// frame loop that runs at 60 frames a second; the time from asking to the answer arriving in a
/// frame, and the longest frame while questions ran. Then the post-mortem of histories of 150
/// moves: a winning line, one move that loses, random moves to 150.
/// Usage: hints [positions=1000] [--budget-ms 800] [--draw 1|3] [--histories 20]
/// </summary>
public static class HintBench
{
    public static int Run(string[] args)
    {
        int count = 1000, budgetMs = 800, histories = 20;
        int[] draws = [1, 3];
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--budget-ms": budgetMs = int.Parse(args[++i]); break;
                case "--draw": draws = [int.Parse(args[++i])]; break;
                case "--histories": histories = int.Parse(args[++i]); break;
                default: count = int.Parse(args[i]); break;
            }
        }
        Console.WriteLine($"Hint latency: {count} positions a draw mode, half from won games and half from lost ones, budget {budgetMs} ms a hint");
        foreach (int draw in draws)
            Hints(draw, count, budgetMs);
        Console.WriteLine($"Post-mortem: {histories} histories of 150 moves a draw mode, budget 2 s each");
        foreach (int draw in draws)
            PostMortems(draw, histories);
        return 0;
    }

    static void Hints(int draw, int count, int budgetMs)
    {
        var positions = new List<(string Text, bool FromWon)>();
        var rng = new Random(draw);
        var solver = new KlondikeSolver();
        for (int deal = 1; positions.Count < count; deal++)
        {
            var g = GamePosition.FromDeal(SolverCard.FromPile(RandomPile.Decode(deal)), draw);
            bool wantWon = positions.Count % 2 == 0;
            if (wantWon)
            {
                var r = solver.Solve(g.Cards, new SolverOptions { DrawCount = draw, TimeLimit = TimeSpan.FromSeconds(2) });
                if (r.Verdict != SolverVerdict.Winnable)
                    continue;
                foreach (var m in r.Moves.Take(r.Moves.Count / 2))
                    g.Play(m);
            }
            else
            {
                // A careless player: random legal moves, a draw only a third of the time it could.
                int moves = 20 + rng.Next(60);
                for (int k = 0; k < moves; k++)
                {
                    var legal = g.LegalMoves();
                    if (legal.Count == 0)
                        break;
                    var cardMoves = legal.Where(m => m.Kind is not (SolverMoveKind.Draw or SolverMoveKind.Recycle)).ToList();
                    var pick = cardMoves.Count > 0 && rng.Next(3) > 0 ? cardMoves : legal;
                    g.Play(pick[rng.Next(pick.Count)]);
                }
            }
            positions.Add((g.ToText(), wantWon));
        }

        var posted = new ConcurrentQueue<Action>();
        long ready = 0;
        using var service = new SolverService(a => { ready = Stopwatch.GetTimestamp(); posted.Enqueue(a); });
        // Warm the code up so the first question does not pay for the compiler.
        service.Solver.Answer(positions[0].Text, TimeSpan.FromSeconds(1));
        service.Solver.ClearCache();
        var latencies = new List<double>();
        var searches = new List<double>();
        var verdicts = new Dictionary<string, int>();
        double longestFrame = 0;
        var frameTicks = (long)(Stopwatch.Frequency / 60.0);
        foreach (var (text, _) in positions)
        {
            service.Solver.ClearCache();
            string? answer = null;
            long asked = Stopwatch.GetTimestamp();
            long answered = 0;
            service.Ask(text, budgetMs, a => { answer = a; answered = Stopwatch.GetTimestamp(); });
            long nextFrame = asked;
            while (answer is null)
            {
                // One frame: drain what the worker posted, as the engine does first thing.
                long f0 = Stopwatch.GetTimestamp();
                while (posted.TryDequeue(out var a))
                    a();
                longestFrame = Math.Max(longestFrame, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
                nextFrame += frameTicks;
                while (answer is null && Stopwatch.GetTimestamp() < nextFrame)
                    Thread.SpinWait(200);
            }
            latencies.Add(Stopwatch.GetElapsedTime(asked, answered).TotalMilliseconds);
            searches.Add(Stopwatch.GetElapsedTime(asked, ready).TotalMilliseconds);
            string v = answer.Split('|')[0];
            verdicts[v] = verdicts.GetValueOrDefault(v) + 1;
        }
        latencies.Sort();
        searches.Sort();
        Console.WriteLine($"  draw {draw}: answer ready after median {Pct(searches, 0.5):F1} ms, p99 {Pct(searches, 0.99):F1} ms, max {searches[^1]:F1} ms;" +
            $" seen by the frame loop after median {Pct(latencies, 0.5):F1} ms, p99 {Pct(latencies, 0.99):F1} ms, max {latencies[^1]:F1} ms;" +
            $" {string.Join(", ", verdicts.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))};" +
            $" longest frame {longestFrame:F3} ms (the frame loop never waits for a search)");
    }

    static void PostMortems(int draw, int count)
    {
        var times = new List<double>();
        var verdicts = new Dictionary<string, int>();
        var probe = new PositionSolver();
        var solver = new KlondikeSolver();
        var rng = new Random(100 + draw);
        for (int deal = 1; times.Count < count; deal++)
        {
            var g = GamePosition.FromDeal(SolverCard.FromPile(RandomPile.Decode(deal)), draw);
            var r = solver.Solve(g.Cards, new SolverOptions { DrawCount = draw, TimeLimit = TimeSpan.FromSeconds(2) });
            if (r.Verdict != SolverVerdict.Winnable)
                continue;
            var history = new List<string> { g.ToText() };
            int good = rng.Next(Math.Max(1, r.Moves.Count / 2));
            foreach (var m in r.Moves.Take(good))
            {
                g.Play(m);
                history.Add(g.ToText());
            }
            // The first legal move proved to lose, if any here.
            bool lost = false;
            foreach (var m in g.LegalMoves())
            {
                var next = g.Clone();
                next.Play(m);
                if (probe.Answer(next.ToText(), TimeSpan.FromMilliseconds(200)).Verdict == AnswerVerdict.Lost)
                {
                    g = next;
                    history.Add(g.ToText());
                    lost = true;
                    break;
                }
            }
            if (!lost)
                continue;
            while (history.Count < 151)
            {
                var legal = g.LegalMoves();
                if (legal.Count == 0)
                    break;
                g.Play(legal[rng.Next(legal.Count)]);
                history.Add(g.ToText());
            }
            var fresh = new PositionSolver();
            long t0 = Stopwatch.GetTimestamp();
            var pm = PostMortem.Run(fresh, history, TimeSpan.FromSeconds(2));
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            string v = pm.Verdict == PostMortemVerdict.Lost && pm.FirstLost == good + 1 ? "found" : pm.Verdict.ToString().ToLowerInvariant();
            verdicts[v] = verdicts.GetValueOrDefault(v) + 1;
        }
        times.Sort();
        Console.WriteLine($"  draw {draw}: median {Pct(times, 0.5):F1} ms, max {times[^1]:F1} ms; {string.Join(", ", verdicts.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}");
    }

    static double Pct(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
}
