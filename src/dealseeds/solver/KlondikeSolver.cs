using System.Diagnostics;

namespace Decklore;

/// <summary>
/// Solves Klondike with every card known (draw 1 or 3, unlimited passes through the stock, cards
/// may come back off the foundations): winnable with a winning line, unwinnable when the whole
/// search space was exhausted, or unknown when the budget ran out. An instance keeps its search
/// tables between calls; use one instance per calling thread (with
/// <see cref="SolverOptions.Threads"/> above 1 it starts threads of its own for each hard position).
///
/// With draw 3, a position the search does not decide quickly is first tried with draw 1: every
/// draw-3 line is also a draw-1 line (with draw 1 every stock card can be reached), so a position
/// lost with draw 1 is lost with draw 3, and the draw-1 space is far smaller. Most draw-3 deals
/// that are hard to prove lost are proved so this way. The draw-1 try gets most of what is left of
/// the budget (see <see cref="RelaxedShare"/>); when it does not prove the loss, the draw-3 search
/// starts again with the rest. That search asks the same of every position it enters (see
/// <see cref="DrawOneCheck"/>), which decides the deals lost with draw 3 alone many times faster;
/// with threads only one of them asks.
/// </summary>
public sealed class KlondikeSolver
{
    /// <summary>Nodes of the draw-3 search before the draw-1 try (its first run, as graded).</summary>
    internal const long QuickNodes = 1 << 15;

    /// <summary>
    /// The draw-1 try's share of the budget left. A draw-1 search that has not won at once is nearly
    /// always proving a loss (15 of the 16 hardest draw-1 deals of the first thousand are lost), and
    /// the draw-3 proof of the same loss takes longer still; a draw-1 win comes fast and leaves the
    /// rest to the draw-3 search. Deals 1..1000 with draw 3, 1 s a deal: a share of a third left 14
    /// undecided on one thread and 3 with six threads a deal, 0.7 left 12 and 2.
    /// </summary>
    internal const double RelaxedShare = 0.7;

    readonly KlondikeSearch search = new();
    ParallelSearch? parallel;

    public SolveResult Solve(KlondikePosition position, SolverOptions options)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        if (options.DrawCount == 1 || options.NodeLimit <= QuickNodes)
            return Run(position, options);

        long start = Stopwatch.GetTimestamp();
        // Alone: a short search is over before threads would have started.
        var quick = Run(position, Phase(options, 3, QuickNodes, options.TimeLimit, threads: 1));
        if (quick.IsDecided || Left(options, start) is { Ticks: <= 0 } || options.Cancellation.IsCancellationRequested)
            return quick;

        long used = quick.Nodes;
        var relaxed = Run(position, Phase(options, 1, (long)((options.NodeLimit - used) * RelaxedShare), Left(options, start) * RelaxedShare));
        used += relaxed.Nodes;
        if (relaxed.Verdict == SolverVerdict.Unwinnable)
            return Total(relaxed, used, start);
        if (options.NodeLimit - used < 1 || Left(options, start) is { Ticks: <= 0 } || options.Cancellation.IsCancellationRequested)
            return new SolveResult { Verdict = SolverVerdict.Unknown, Nodes = used, Positions = quick.Positions, Elapsed = Stopwatch.GetElapsedTime(start) };

        var full = Run(position, Phase(options, 3, options.NodeLimit - used, Left(options, start), drawOneChecks: true));
        return Total(full, used + full.Nodes, start);
    }

    static SolveResult Total(SolveResult last, long nodes, long start) => new()
    {
        Verdict = last.Verdict,
        Moves = last.Moves,
        Nodes = nodes,
        Positions = last.Positions,
        Elapsed = Stopwatch.GetElapsedTime(start),
        ForcedMoves = last.ForcedMoves,
        DecisionPoints = last.DecisionPoints,
        WrongTurns = last.WrongTurns,
    };

    /// <summary>Solves a deal (52 cards in deal order) laid out as <see cref="DealLayout"/> defines.</summary>
    public SolveResult SolveDeal(IReadOnlyList<int> deal, SolverOptions options) =>
        Solve(KlondikePosition.FromDeal(deal), options);

    public SolveResult SolveDeal(Pile pile, SolverOptions options) =>
        Solve(KlondikePosition.FromPile(pile), options);

    SolveResult Run(KlondikePosition position, SolverOptions options) =>
        options.Threads == 1 ? search.Solve(position, options) : (parallel ??= new ParallelSearch()).Solve(position, options, search);

    static TimeSpan? Left(SolverOptions options, long start) => options.TimeLimit - Stopwatch.GetElapsedTime(start);

    static SolverOptions Phase(SolverOptions options, int drawCount, long nodes, TimeSpan? time, int threads = 0, bool drawOneChecks = false) => new()
    {
        DrawOneChecks = drawOneChecks,
        DrawCount = drawCount,
        NodeLimit = Math.Max(1, nodes),
        TimeLimit = time,
        Cancellation = options.Cancellation,
        Threads = threads > 0 ? threads : options.Threads,
        NodesAlone = options.NodesAlone,
        TablePositions = options.TablePositions,
    };
}
