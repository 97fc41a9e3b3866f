using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Decklore;

/// <summary>
/// Several threads search one position together. Each runs the ordinary depth-first search from the
/// start, thread 0 in the human move order and the others in orders perturbed by their own random
/// numbers (so a win that the human order meets late is often met early by another thread), and all
/// share one table of ENTERED positions: a position is expanded only by the thread that claimed it
/// first, and every other thread treats it as known. A thread that runs out of work waits; a busy
/// thread then hands it the untried moves of its shallowest frame (with the path to that frame),
/// and no longer tries them itself.
///
/// Why "unwinnable" stays sound: a claimed position is never abandoned. The thread that claimed it
/// tries all its moves, or hands some to another thread that tries them as it would have, unless
/// the whole run stops (a win, the node pool or the time used up), and then the answer is not
/// "unwinnable". So when every thread is idle with nothing handed over, each claimed position had
/// all its successors claimed (or cut by a rule of the single search), the claimed set holds
/// everything the single search reaches, and no win was among it. A shared "fully searched" mark
/// would not be sound here: a thread may finish a position whose child it skipped because that
/// child was on its own path, still being searched. A claim says only who expands a position, not
/// that its subtree is done, so it has no such case. A winning line is one thread's own path
/// (the handed-over path and what it found from there), replayable like any other.
///
/// A position that a short search alone decides is answered by that search, so easy deals pay
/// nothing for threads; the rest of the budget goes to the threads. Nodes and positions are totals
/// over the short search and every thread.
/// </summary>
internal sealed class ParallelSearch
{
    // Positions a thread adds in a second, for sizing the shared table to a time budget.
    const long PositionsPerSecond = 1_000_000;
    const int StackBytes = 16 << 20;

    readonly SharedTable table = new();
    KlondikeSearch[] searches = [];

    public SolveResult Solve(KlondikePosition position, SolverOptions options, KlondikeSearch first)
    {
        long start = Stopwatch.GetTimestamp();
        long deadline = options.TimeLimit is { } t ? start + (long)(t.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
        // About 20 ms alone by default: most deals are decided in far less, and starting threads
        // for them would cost more than it saves.
        long alone = Math.Min(options.NodeLimit, options.NodesAlone);
        long quickNodes = 0;
        bool drawOneChecks = options.DrawOneChecks && options.DrawCount == 3;
        first.CheckDrawOne(drawOneChecks);
        first.Cancel = options.Cancellation;
        if (alone > 0)
        {
            var quick = first.Solve(position, options.DrawCount, alone, deadline, start);
            if (quick.IsDecided || alone == options.NodeLimit || Stopwatch.GetTimestamp() > deadline || options.Cancellation.IsCancellationRequested)
                return quick;
            quickNodes = quick.Nodes;
        }

        int n = options.Threads;
        if (searches.Length < n)
        {
            var more = new KlondikeSearch[n];
            Array.Copy(searches, more, searches.Length);
            for (int k = searches.Length; k < n; k++)
                more[k] = new KlondikeSearch();
            searches = more;
        }
        searches[0] = first;
        long pool = options.NodeLimit - quickNodes;
        table.Reset(options.TablePositions > 0 ? options.TablePositions : ExpectedPositions(pool, deadline, n));
        var run = new ParallelRun(table, deadline, pool, n, options.Cancellation);
        using var cleared = new Barrier(n);
        var won = new bool[n];
        var errors = new Exception?[n];
        void Body(int k)
        {
            try
            {
                table.ClearPart(k, n);
                cleared.SignalAndWait();
                var search = searches[k];
                // Only thread 0 asks: each asking thread would learn the same draw-1 answers on its
                // own, and the others search on meanwhile (what thread 0 leaves as lost it has
                // claimed, so no one else expands it). With six threads, 1 s a deal, deals 1..1000
                // with draw 3: every thread asking and thread 0 alone both left 2 undecided, in
                // 21.7 s and 17.9 s in all (99th percentile 371 and 300 ms).
                search.CheckDrawOne(drawOneChecks && k == 0);
                search.Join(run, Seed(k));
                try
                {
                    bool w = search.SearchFromStart(position, options.DrawCount);
                    while (!w && !search.Aborted && run.Next() is { } work)
                        w = search.SearchHandedOver(position, options.DrawCount, work);
                    won[k] = w;
                }
                finally
                {
                    search.Leave();
                }
                // A win answers; a thread cut short leaves its claims unfinished, so nothing can
                // be proved any more either.
                if (won[k] || search.Aborted)
                    run.Stop();
            }
            catch (Exception e)
            {
                errors[k] = e;
                run.Stop();
            }
        }
        var threads = new Thread[n - 1];
        for (int k = 1; k < n; k++)
        {
            int index = k;
            threads[k - 1] = new Thread(() => Body(index), StackBytes) { IsBackground = true, Name = $"solver {k}" };
            threads[k - 1].Start();
        }
        Body(0);
        foreach (var th in threads)
            th.Join();
        foreach (var e in errors)
            if (e is not null)
                ExceptionDispatchInfo.Capture(e).Throw();

        long nodes = quickNodes, positions = 1;
        bool undecided = false;
        int winner = -1;
        for (int k = 0; k < n; k++)
        {
            nodes += searches[k].Nodes;
            positions += searches[k].PositionsAdded;
            undecided |= searches[k].Aborted || searches[k].DepthCut;
            if (won[k] && winner < 0)
                winner = k;
        }
        if (winner >= 0)
            return searches[winner].WinningResult(position, options.DrawCount, nodes, positions, start);
        return new SolveResult
        {
            Verdict = undecided ? SolverVerdict.Unknown : SolverVerdict.Unwinnable,
            Nodes = nodes,
            Positions = positions,
            Elapsed = Stopwatch.GetElapsedTime(start),
        };
    }

    static ulong Seed(int k) => k == 0 ? 0 : (ulong)k * 0x9E3779B97F4A7C15UL | 1;

    static long ExpectedPositions(long pool, long deadline, int threads)
    {
        long left = deadline - Stopwatch.GetTimestamp();
        if (deadline == long.MaxValue || left > 3600 * Stopwatch.Frequency)
            return pool;
        long byTime = (long)((double)left / Stopwatch.Frequency * PositionsPerSecond * threads);
        return Math.Min(pool, byTime);
    }
}
