using System.Collections.Concurrent;
using Decklore;
using Engine.Core;
using Engine.Testing;

namespace Decklore.Tests.Solver;

public class SolverServiceTests
{
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(5);

    static GamePosition Deal(string name, int draw) => GamePosition.FromDeal(SolverTests.DealNamed(name), draw);

    /// <summary>The model move a solver move is spelled as, for choosing among the legal ones.</summary>
    static string Spell(GamePosition g, SolverMove m) => g.Clone().Play(m).ToString();

    public static TheoryData<string, int> WonDeals => new()
    {
        { "random 1", 1 },
        { "random 1", 3 },
        { "random 3", 3 },
    };

    [Theory]
    [MemberData(nameof(WonDeals))]
    public void Hint_from_every_position_along_a_winning_line_is_legal_and_keeps_the_game_winnable(string name, int draw)
    {
        var solver = new PositionSolver();
        var g = Deal(name, draw);
        var first = solver.Answer(g.ToText(), Budget);
        Assert.Equal(AnswerVerdict.Winnable, first.Verdict);
        // The whole line plays as the model plays it, to a won game.
        var replay = new ModelPiles(g.ToText());
        Assert.Null(replay.PlayLine(SolverAnswer.LineText(first.Line, 0)));
        Assert.True(replay.IsWon);

        // Along the known line: at each position the hint, asked afresh, is a legal move after
        // which the game can still be won (asked afresh again).
        var known = new KlondikeSolver().Solve(g.Cards, new SolverOptions { DrawCount = draw }).Moves;
        foreach (var (m, step) in known.Select((m, i) => (m, i)))
        {
            solver.ClearCache();
            string text = g.ToText();
            Assert.Equal(text, GamePosition.Parse(text).ToText());
            var a = solver.Answer(text, Budget);
            Assert.True(a.Verdict == AnswerVerdict.Winnable, $"step {step}: {a}");
            string hint = a.Line[0].ToString();
            var played = Moves.Legal(g).FirstOrDefault(l => Spell(g, l) == hint);
            Assert.True(played != default, $"step {step}: the hint {hint} is not a legal move of {text}");
            Assert.Null(new ModelPiles(text).Play(hint));
            var after = g.Clone();
            after.Play(played);
            solver.ClearCache();
            Assert.Equal(AnswerVerdict.Winnable, solver.Answer(after.ToText(), Budget).Verdict);
            g.Play(m);
        }
        Assert.True(g.Cards.IsWon);
    }

    [Fact]
    public void Hints_followed_from_memory_win_the_game()
    {
        var solver = new PositionSolver();
        var g = Deal("random 2", 1);
        Assert.Equal(AnswerVerdict.Winnable, solver.Answer(g.ToText(), Budget).Verdict);
        int steps = 0;
        while (!g.Cards.IsWon)
        {
            // Each position on the line is answered from memory; a hint leads to the next one.
            var known = solver.Cached(g.ToText());
            Assert.True(known is { Verdict: AnswerVerdict.Winnable }, $"step {steps}: not remembered");
            Assert.Null(new ModelPiles(g.ToText()).PlayLine(SolverAnswer.LineText(known.Line, 0)));
            string hint = known.Line[0].ToString();
            g.Play(Moves.Legal(g).First(l => Spell(g, l) == hint));
            Assert.True(++steps < 500, "the hints go round in circles");
        }
    }

    public static TheoryData<string, int> LostDeals => new()
    {
        { "blocked", 1 },
        { "blocked", 3 },
        { "random 54", 1 },
        { "random 34", 3 },
    };

    [Theory]
    [MemberData(nameof(LostDeals))]
    public void Lost_position_answers_lost(string name, int draw)
    {
        var solver = new PositionSolver();
        Assert.Equal("lost", solver.Answer(Deal(name, draw).ToText(), Budget).ToText());
    }

    [Fact]
    public void Line_that_needs_more_recycles_than_are_left_is_not_given_as_a_hint()
    {
        var solver = new PositionSolver();
        var free = solver.Answer(Deal("random 1", 3).ToText(), Budget);
        int recycles = Recycles(Deal("random 1", 3), free.Line);
        Assert.True(recycles > 0, "deal 1 with draw 3 was expected to be won by a line that recycles");
        var tight = GamePosition.FromDeal(SolverTests.DealNamed("random 1"), 3, recycles: recycles - 1);
        Assert.Equal("unknown|passes", solver.Answer(tight.ToText(), Budget).ToText());
        var enough = GamePosition.FromDeal(SolverTests.DealNamed("random 1"), 3, recycles: recycles);
        var a = solver.Answer(enough.ToText(), Budget);
        Assert.Equal(AnswerVerdict.Winnable, a.Verdict);
        Assert.Null(new ModelPiles(enough.ToText()).PlayLine(SolverAnswer.LineText(a.Line, 0)));
    }

    /// <summary>Draws on an empty stock, which the model plays as recycles.</summary>
    static int Recycles(GamePosition g, IReadOnlyList<GameMove> line)
    {
        int stock = g.Cards.Stock.Count, waste = g.Cards.Waste.Count, n = 0;
        foreach (var m in line)
        {
            if (!m.IsDraw)
            {
                if (m.From == "waste")
                    waste--;
            }
            else if (stock == 0)
            {
                (stock, waste) = (waste, 0);
                n++;
            }
            else
            {
                int k = Math.Min(g.DrawCount, stock);
                stock -= k;
                waste += k;
            }
        }
        return n;
    }

    [Fact]
    public void Bad_position_text_is_an_error_answer_not_a_throw()
    {
        var a = new PositionSolver().Answer("1|*|1|nonsense", Budget);
        Assert.Equal(AnswerVerdict.Error, a.Verdict);
        Assert.StartsWith("error|A position text has 16 fields", a.ToText());
    }

    /// <summary>A post queue that tests pump by hand, as the engine drains its main-thread queue each frame.</summary>
    sealed class Pump
    {
        readonly ConcurrentQueue<Action> queue = new();
        public void Post(Action a) => queue.Enqueue(a);

        public void Run()
        {
            while (queue.TryDequeue(out var a))
                a();
        }

        public bool Until(Func<bool> done, TimeSpan limit)
        {
            var end = DateTime.UtcNow + limit;
            while (!done() && DateTime.UtcNow < end)
            {
                Run();
                Thread.Sleep(5);
            }
            return done();
        }
    }

    [Fact]
    public void Answer_comes_through_the_post_even_from_memory_and_a_newer_question_cancels_the_older()
    {
        var pump = new Pump();
        using var service = new SolverService(pump.Post);
        string easy = Deal("random 2", 1).ToText();
        string hard = Deal("random 4", 3).ToText();
        service.Solver.Answer(easy, Budget);
        Assert.NotNull(service.Cached(easy));

        var answers = new List<string>();
        service.Ask(hard, 20_000, a => answers.Add("hard " + a));
        Assert.True(SpinWait.SpinUntil(() => service.IsBusy, 1000));
        service.Ask(easy, 1000, a => answers.Add("easy " + a));
        // From memory, but never during the call that asked.
        Assert.Empty(answers);
        Assert.True(pump.Until(() => answers.Count > 0 && !service.IsBusy, TimeSpan.FromSeconds(10)), "the worker did not come back from the cancelled search");
        pump.Run();
        Assert.Equal(["easy " + service.Cached(easy)], answers);
        Assert.StartsWith("easy won|", answers[0]);
    }

    [Fact]
    public void An_answer_already_posted_is_stopped_by_a_newer_question_of_its_lane_or_by_cancelling_all()
    {
        var pump = new Pump();
        using var service = new SolverService(pump.Post);
        string easy = Deal("random 2", 1).ToText();
        service.Solver.Answer(easy, Budget);
        var answers = new List<string>();

        // Posted from memory, not yet seen (the frame has not drained its queue): a newer question replaces it.
        service.AskIn("hint", easy, 1000, _ => answers.Add("first"));
        service.AskIn("hint", easy, 1000, _ => answers.Add("second"));
        pump.Run();
        Assert.Equal(["second"], answers);

        // A soft restart cancels everything, answers on their way included.
        service.AskIn("hint", easy, 1000, _ => answers.Add("gone"));
        service.AskIn("verdict", easy, 1000, _ => answers.Add("gone too"));
        service.CancelAll();
        pump.Run();
        Assert.Equal(["second"], answers);
    }

    [Fact]
    public void Questions_of_different_lanes_do_not_cancel_each_other()
    {
        var pump = new Pump();
        using var service = new SolverService(pump.Post);
        var answers = new List<string>();
        service.AskIn("verdict", Deal("random 4", 3).ToText(), 300, a => answers.Add("verdict " + a.Split('|')[0]));
        service.AskIn("hint", Deal("random 2", 1).ToText(), 5000, a => answers.Add("hint " + a.Split('|')[0]));
        Assert.True(pump.Until(() => answers.Count == 2, TimeSpan.FromSeconds(20)));
        // One worker, first come first served.
        Assert.StartsWith("verdict ", answers[0]);
        Assert.Equal("hint won", answers[1]);
    }

    [Fact]
    public void Hard_question_never_holds_a_frame_up()
    {
        TestWorld.Reset();
        try
        {
            using var service = new SolverService();
            string? answer = null;
            bool onMain = false;
            // A deal that takes the search far longer than frames do.
            service.Ask(Deal("random 4", 3).ToText(), 1500, a => { answer = a; onMain = MainThread.IsMainThread; });
            int framesWhileBusy = 0;
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (answer is null && DateTime.UtcNow < end)
            {
                EngineLoop.Step(1f / 60f);
                if (service.IsBusy)
                    framesWhileBusy++;
                Thread.Sleep(2);
            }
            Assert.NotNull(answer);
            Assert.True(onMain, "the answer was delivered off the main thread");
            Assert.True(framesWhileBusy >= 10, $"only {framesWhileBusy} frames ran while the search did");
        }
        finally
        {
            TestWorld.Reset();
        }
    }

    [Fact]
    public void Deal_proof_by_node_count_gives_every_machine_the_same_answer()
    {
        var pump = new Pump();
        using var service = new SolverService(pump.Post);
        var got = new List<string>();
        service.ProveDeal(1, 1, 200_000, got.Add);
        Assert.True(pump.Until(() => got.Count == 1, TimeSpan.FromSeconds(20)));
        service.Solver.ClearCache();
        service.ProveDeal(1, 1, 200_000, got.Add);
        Assert.True(pump.Until(() => got.Count == 2, TimeSpan.FromSeconds(20)));
        Assert.Matches(@"^graded\|[1-6]$", got[0]);
        Assert.Equal(got[0], got[1]);
        // The grade is the one the seed tables would give the deal.
        var result = new KlondikeSolver().SolveDeal(RandomPile.Decode(1), new SolverOptions { DrawCount = 1, NodeLimit = 200_000 });
        Assert.Equal("graded|" + DifficultyGrader.Grade(result, 1), got[0]);
    }
}
