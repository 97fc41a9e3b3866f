using Decklore;

namespace SeedTableBuilder;

/// <summary>
/// Generates the deals of one stream in batches, solves each batch on every core and keeps the
/// winnable ones in generation order, until the caller has what it needs. Deals the solver cannot
/// decide within the node budget are dropped: a label must come from a real winning line. Each
/// winnable deal is then played by the simulated players and graded by how they fared.
/// </summary>
internal sealed class DealPool
{
    const int BatchSize = 1024;

    readonly ulong builderSeed;
    readonly int stream;
    readonly int drawCount;
    readonly SolverOptions options;
    readonly int threads;
    readonly string label;
    readonly int playouts;
    readonly ulong playoutSeed;
    readonly List<GradedDeal> winnable = new();
    long next;

    public DealPool(ulong builderSeed, int stream, int drawCount, long nodeBudget, int threads, string label,
                    int playouts = PlayoutGrader.DefaultPlayouts, ulong playoutSeed = PlayoutGrader.DefaultSeed)
    {
        this.playouts = playouts;
        this.playoutSeed = playoutSeed;
        this.builderSeed = builderSeed;
        this.stream = stream;
        this.drawCount = drawCount;
        this.threads = threads;
        this.label = label;
        options = new SolverOptions { DrawCount = drawCount, NodeLimit = nodeBudget };
    }

    public IReadOnlyList<GradedDeal> Winnable => winnable;
    public string Label => label;
    public int DrawCount => drawCount;
    public long Generated => next;
    public int Unwinnable { get; private set; }
    public int Unknown { get; private set; }

    /// <summary>Solves further batches until <paramref name="enough"/> holds for the winnable deals so far.</summary>
    public void FillUntil(Func<IReadOnlyList<GradedDeal>, bool> enough, long maxDeals = 2_000_000)
    {
        while (!enough(winnable))
        {
            if (next >= maxDeals)
                throw new InvalidOperationException(
                    $"{label}: {maxDeals} deals were not enough to fill the table; lower the counts asked for or raise the node budget.");
            RunBatch();
            Console.Error.WriteLine($"  {label}: {next} deals, {winnable.Count} winnable, {Unwinnable} unwinnable, {Unknown} undecided; " +
                                    $"grades {string.Join(' ', Enumerable.Range(1, 6).Select(g => $"{g}:{winnable.Count(d => d.Grade == g)}"))}");
        }
    }

    void RunBatch()
    {
        long first = next;
        var results = new GradedDeal?[BatchSize];
        var verdicts = new SolverVerdict[BatchSize];
        using var solvers = new ThreadLocal<KlondikeSolver>(() => new KlondikeSolver());
        Parallel.For(0, BatchSize, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            long k = first + i;
            int[] deal = DealSource.Deal(builderSeed, stream, k);
            var r = solvers.Value!.SolveDeal(deal, options);
            verdicts[i] = r.Verdict;
            if (r.Verdict != SolverVerdict.Winnable)
                return;
            double score = DifficultyGrader.Score(r);
            int cardMoves = r.Moves.Count(m => m.Kind is not (SolverMoveKind.Draw or SolverMoveKind.Recycle));
            var rates = PlayoutGrader.Measure(deal, drawCount, playouts, playoutSeed);
            results[i] = new GradedDeal(k, SolverCard.ToLetters(deal), score, DifficultyGrader.Grade(score, drawCount), cardMoves, r.Nodes, r.WrongTurns,
                rates, PlayoutGrader.Grade(rates.Overall, drawCount));
        });
        next += BatchSize;
        for (int i = 0; i < BatchSize; i++)
        {
            if (results[i] is { } d)
                winnable.Add(d);
            else if (verdicts[i] == SolverVerdict.Unwinnable)
                Unwinnable++;
            else
                Unknown++;
        }
    }
}
