using Decklore;

namespace Decklore.Tests.Solver;

/// <summary>
/// The draw-3 search that asks a draw-1 search about each position it enters: it must leave only
/// lost positions (every known verdict kept, every winning line real), and it must decide deals
/// lost with draw 3 alone far sooner than the search that does not ask.
/// </summary>
public class DrawOneCheckTests
{
    static SolverOptions Asking(long nodeLimit, bool ask = true) =>
        new() { DrawCount = 3, NodeLimit = nodeLimit, DrawOneChecks = ask };

    public static TheoryData<string, SolverVerdict> DrawThreeDeals()
    {
        var deals = new TheoryData<string, SolverVerdict>();
        foreach (var row in SolverTests.KnownDeals)
            if ((int)row[1] == 3)
                deals.Add((string)row[0], (SolverVerdict)row[2]);
        return deals;
    }

    [Theory]
    [MemberData(nameof(DrawThreeDeals))]
    public void Asking_keeps_every_known_verdict_and_winning_lines_replay(string name, SolverVerdict expected)
    {
        var deal = SolverTests.DealNamed(name);

        var result = new KlondikeSearch().Solve(KlondikePosition.FromDeal(deal), Asking(2_000_000));

        SolverTests.AssertAnswer(deal, 3, expected, result);
    }

    /// <summary>
    /// Deals lost with draw 3 but won with draw 1 from the start, so the draw-1 try at the start
    /// cannot help: nearly every position past the first moves is lost with draw 1, though.
    /// </summary>
    [Theory]
    [InlineData(400)]
    [InlineData(829)]
    public void Deal_lost_with_draw_3_alone_is_proved_lost_through_draw_1_questions(int dealNumber)
    {
        var position = KlondikePosition.FromPile(RandomPile.Decode(dealNumber));

        // Asking needs about 70,000 and 60,000 positions, the plain search 470,000 and 670,000.
        var plain = new KlondikeSearch().Solve(position, Asking(200_000, ask: false));
        var asking = new KlondikeSearch().Solve(position, Asking(200_000));
        var drawOne = new KlondikeSearch().Solve(position, new SolverOptions { DrawCount = 1, NodeLimit = 200_000 });

        Assert.Equal(SolverVerdict.Winnable, drawOne.Verdict);
        Assert.Equal(SolverVerdict.Unknown, plain.Verdict);
        Assert.Equal(SolverVerdict.Unwinnable, asking.Verdict);
    }

    [Fact]
    public void Solver_asks_after_its_other_tries_and_counts_the_questions_in_its_budget()
    {
        var position = KlondikePosition.FromPile(RandomPile.Decode(829));
        var options = new SolverOptions { DrawCount = 3, NodeLimit = 800_000 };

        var result = new KlondikeSolver().Solve(position, options);

        Assert.Equal(SolverVerdict.Unwinnable, result.Verdict);
        Assert.InRange(result.Nodes, KlondikeSolver.QuickNodes, options.NodeLimit);
    }

    [Fact]
    public void Asking_with_threads_keeps_the_verdicts()
    {
        foreach (var (dealNumber, expected) in new[] { (829, SolverVerdict.Unwinnable), (691, SolverVerdict.Winnable) })
        {
            var deal = SolverCard.FromPile(RandomPile.Decode(dealNumber));
            var options = new SolverOptions { DrawCount = 3, NodeLimit = 3_000_000, Threads = 4, NodesAlone = 0, DrawOneChecks = true };

            var result = new KlondikeSolver().SolveDeal(deal, options);

            SolverTests.AssertAnswer(deal, 3, expected, result);
        }
    }
}
