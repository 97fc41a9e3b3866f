using Decklore;

namespace Decklore.Tests.Solver;

public class PostMortemTests
{
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A game lost on purpose: the winning line for <paramref name="goodMoves"/> moves, then the
    /// first legal move after which the game is proved lost, then up to <paramref name="after"/>
    /// more legal moves chosen by a seeded generator. Returns the history's position texts and
    /// the index of the position the bad move led to.
    /// </summary>
    static (List<string> History, int LostAt) LoseOnPurpose(string deal, int draw, int goodMoves, int after)
    {
        var probe = new PositionSolver();
        var g = GamePosition.FromDeal(SolverTests.DealNamed(deal), draw);
        var line = new KlondikeSolver().Solve(g.Cards, new SolverOptions { DrawCount = draw }).Moves;
        var history = new List<string> { g.ToText() };
        for (int i = 0; ; i++)
        {
            Assert.True(i < line.Count, $"{deal}: no move along the line loses the game");
            if (i >= goodMoves)
            {
                foreach (var m in Moves.Legal(g))
                {
                    var next = g.Clone();
                    next.Play(m);
                    if (probe.Answer(next.ToText(), Budget).Verdict != AnswerVerdict.Lost)
                        continue;
                    history.Add(next.ToText());
                    int lostAt = history.Count - 1;
                    var rng = new Random(draw * 1000 + goodMoves);
                    for (int k = 0; k < after; k++)
                    {
                        var legal = Moves.Legal(next);
                        if (legal.Count == 0)
                            break;
                        next.Play(legal[rng.Next(legal.Count)]);
                        history.Add(next.ToText());
                    }
                    return (history, lostAt);
                }
            }
            g.Play(line[i]);
            history.Add(g.ToText());
        }
    }

    public static TheoryData<string, int, int, int> LostGames => new()
    {
        // deal, draw, good moves first, moves after the loss
        { "random 225", 1, 10, 100 },
        { "random 59", 1, 20, 40 },
        { "random 1", 3, 20, 60 },
        { "random 3", 3, 5, 30 },
        { "random 225", 1, 30, 10 },
    };

    [Theory]
    [MemberData(nameof(LostGames))]
    public void Post_mortem_names_the_move_that_lost_and_the_position_before_it(string deal, int draw, int goodMoves, int after)
    {
        var (history, lostAt) = LoseOnPurpose(deal, draw, goodMoves, after);
        // A fresh solver, as after a restart: nothing is known from the making of the history.
        var solver = new PositionSolver();
        var r = PostMortem.Run(solver, history, TimeSpan.FromSeconds(20));
        Assert.Equal(PostMortemVerdict.Lost, r.Verdict);
        Assert.Equal(lostAt - 1, r.LastWinnable);
        Assert.Equal(lostAt, r.FirstLost);
        // The line it gives wins from the position to rewind to.
        Assert.Null(new ModelPiles(history[r.LastWinnable]).PlayLine(SolverAnswer.LineText(r.Line, 0)));
        Assert.StartsWith($"lost|{lostAt - 1}|{lostAt}|", r.ToText());
    }

    [Fact]
    public void Game_still_winnable_and_deal_lost_from_the_start_are_told_apart()
    {
        var solver = new PositionSolver();
        var g = GamePosition.FromDeal(SolverTests.DealNamed("random 1"), 1);
        var history = new List<string> { g.ToText() };
        foreach (var m in new KlondikeSolver().Solve(g.Cards, new SolverOptions()).Moves.Take(25))
        {
            g.Play(m);
            history.Add(g.ToText());
        }
        var won = PostMortem.Run(solver, history, Budget);
        Assert.Equal((PostMortemVerdict.Winnable, history.Count - 1, -1), (won.Verdict, won.LastWinnable, won.FirstLost));

        var lost = GamePosition.FromDeal(SolverTests.DealNamed("random 54"), 1);
        var lostHistory = new List<string> { lost.ToText() };
        var rng = new Random(54);
        for (int k = 0; k < 30; k++)
        {
            var legal = Moves.Legal(lost);
            lost.Play(legal[rng.Next(legal.Count)]);
            lostHistory.Add(lost.ToText());
        }
        var r = PostMortem.Run(solver, lostHistory, Budget);
        Assert.Equal("lost|-1|0|", r.ToText());
    }

    [Fact]
    public void Post_mortem_that_runs_out_of_budget_says_unknown_with_what_it_knows()
    {
        var g = GamePosition.FromDeal(SolverTests.DealNamed("random 4"), 3);
        var r = PostMortem.Run(new PositionSolver(), [g.ToText()], TimeSpan.FromMilliseconds(30));
        Assert.Equal(PostMortemVerdict.Unknown, r.Verdict);
        Assert.Equal((-1, -1), (r.LastWinnable, r.FirstLost));
    }
}
