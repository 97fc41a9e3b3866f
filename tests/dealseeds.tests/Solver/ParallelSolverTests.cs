using Decklore;

namespace Decklore.Tests.Solver;

/// <summary>
/// Several threads searching one position: the same verdicts as one thread, real winning lines,
/// nothing searched twice or lost, and the budget still stops them. The threads start at once
/// (no search alone first), so even the small deals go through the shared table and the handing
/// over of work.
/// </summary>
public class ParallelSolverTests
{
    static SolverOptions Threads(int draw, int threads, long nodeLimit = 5_000_000) =>
        new() { DrawCount = draw, NodeLimit = nodeLimit, Threads = threads, NodesAlone = 0 };

    public static TheoryData<string, int, SolverVerdict> Deals()
    {
        var deals = new TheoryData<string, int, SolverVerdict>();
        foreach (var row in SolverTests.KnownDeals)
            deals.Add((string)row[0], (int)row[1], (SolverVerdict)row[2]);
        // Deals one thread takes a hundred thousand positions or more for.
        deals.Add("random 877", 1, SolverVerdict.Winnable);
        deals.Add("random 57", 3, SolverVerdict.Unwinnable);
        deals.Add("random 96", 1, SolverVerdict.Winnable);
        deals.Add("random 876", 1, SolverVerdict.Unwinnable);
        deals.Add("random 376", 1, SolverVerdict.Unwinnable);
        return deals;
    }

    [Theory]
    [MemberData(nameof(Deals))]
    public void Four_threads_give_the_known_verdict_and_a_line_that_replays(string name, int draw, SolverVerdict expected)
    {
        var deal = SolverTests.DealNamed(name);
        var result = new KlondikeSolver().SolveDeal(deal, Threads(draw, 4));

        SolverTests.AssertAnswer(deal, draw, expected, result);
    }

    /// <summary>
    /// With draw 1 the only rule that depends on the order positions are met in is the dead-end
    /// test, made only after a card turns over: a position met first by another move may be
    /// searched where met after a turn it is not (its answer depends on more than the columns).
    /// So an exhausted search expands nearly the same positions whoever does it: the threads
    /// together find what one thread finds to within a per cent or so, and each position is
    /// expanded once (only the start, by every thread). The search alone may expand a few twice:
    /// a run stopped for a restart leaves the positions on its path open, and they are entered again.
    /// </summary>
    [Theory]
    [InlineData(54)]
    [InlineData(319)]
    [InlineData(833)]
    public void Threads_exhaust_the_positions_one_thread_does(int dealNumber)
    {
        var deal = SolverCard.FromPile(RandomPile.Decode(dealNumber));
        var alone = new KlondikeSolver().SolveDeal(deal, Threads(1, 1));
        var together = new KlondikeSolver().SolveDeal(deal, Threads(1, 6));

        Assert.Equal(SolverVerdict.Unwinnable, alone.Verdict);
        Assert.Equal(SolverVerdict.Unwinnable, together.Verdict);
        Assert.InRange(together.Positions, alone.Positions - alone.Positions / 50, alone.Positions + alone.Positions / 50);
        Assert.InRange(together.Nodes, together.Positions, alone.Nodes + alone.Nodes / 50 + 5);
    }

    /// <summary>
    /// A table too small for the search: once it is full the threads keep new positions to
    /// themselves, and may expand some twice, but still prove the deal unwinnable or find a line.
    /// </summary>
    [Theory]
    [InlineData(833, SolverVerdict.Unwinnable)]
    [InlineData(89, SolverVerdict.Winnable)]
    public void A_full_shared_table_costs_work_but_not_the_answer(int dealNumber, SolverVerdict expected)
    {
        var deal = SolverCard.FromPile(RandomPile.Decode(dealNumber));
        var small = new SolverOptions { DrawCount = 1, NodeLimit = 5_000_000, Threads = 4, NodesAlone = 0, TablePositions = 1 };

        var result = new KlondikeSolver().SolveDeal(deal, small);

        Assert.Equal(expected, result.Verdict);
        if (expected == SolverVerdict.Winnable)
        {
            // Four threads can meet a winning line before the table fills (about one run in a
            // hundred on a loaded machine), so only the line is checked here.
            var checker = MoveChecker.Deal(deal, 1);
            Assert.Null(checker.Replay(result.Moves));
            Assert.True(checker.IsWon);
        }
        else
        {
            // Proving the deal lost searches every position: far more than the table holds.
            Assert.True(result.Positions > 65_536, "the search should have outgrown the table");
            Assert.True(result.Positions >= new KlondikeSolver().SolveDeal(deal, Threads(1, 1)).Positions);
        }
    }

    [Fact]
    public void One_solver_answers_again_after_a_parallel_search()
    {
        var solver = new KlondikeSolver();
        var deal = SolverCard.FromPile(RandomPile.Decode(319));

        var first = solver.SolveDeal(deal, Threads(1, 3));
        var second = solver.SolveDeal(deal, Threads(1, 5));
        var single = solver.SolveDeal(RandomPile.Decode(1), new SolverOptions { DrawCount = 1 });

        Assert.Equal(SolverVerdict.Unwinnable, first.Verdict);
        Assert.Equal(first.Positions, second.Positions);
        Assert.Equal(SolverVerdict.Winnable, single.Verdict);
        Assert.Null(MoveChecker.Deal(SolverCard.FromPile(RandomPile.Decode(1)), 1).Replay(single.Moves));
    }

    [Fact]
    public void Budget_that_runs_out_stops_every_thread_with_unknown()
    {
        // Unwinnable, but only after millions of positions.
        var deal = RandomPile.Decode(986);
        var solver = new KlondikeSolver();

        var byNodes = solver.SolveDeal(deal, Threads(1, 4, nodeLimit: 30_000));
        var byTime = solver.SolveDeal(deal, new SolverOptions
        {
            DrawCount = 1, NodeLimit = long.MaxValue, Threads = 4, TimeLimit = TimeSpan.FromMilliseconds(50),
        });
        var withSearchAlone = solver.SolveDeal(deal, new SolverOptions { DrawCount = 1, NodeLimit = 30_000, Threads = 4 });

        Assert.Equal(SolverVerdict.Unknown, byNodes.Verdict);
        Assert.Empty(byNodes.Moves);
        // The pool hands out nodes exactly; each thread counts the one it was refused.
        Assert.InRange(byNodes.Nodes, 29_000, 30_000 + 4);
        Assert.Equal(SolverVerdict.Unknown, byTime.Verdict);
        Assert.Equal(SolverVerdict.Unknown, withSearchAlone.Verdict);
        Assert.InRange(withSearchAlone.Nodes, 29_000, 30_000 + 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(65)]
    public void Thread_count_out_of_range_is_refused(int threads)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
            new KlondikeSolver().SolveDeal(RandomPile.Decode(1), new SolverOptions { Threads = threads }));
        Assert.Contains("between 1 and 64", e.Message);
    }
}
