/*
 * Runs the Lua solver client against the real C# solver and checks that both sides agree on
 * positions, moves and verdicts. The constructor registers SolverHost's functions as Lua globals;
 * Run then puts a prelude before each script that loads the modules and installs FakeSolver as the
 * service. Scripts read callback results on the line after the request, so the service in use has
 * to answer before the request returns. Other tests cover the hint used when no line is found, the
 * stuck warning, which one test checks against the solver's own proof, and the pacing of autoplay.
 */
using Decklore;

namespace Content.Tests;

/// <summary>
/// The Lua side of the solver service: the position text the model builds is the one the C#
/// side reads, the lines the service gives play through Game:move/draw to a win, the history's
/// positions and the rewind, the fallback hint and the stuck warning.
/// </summary>
public sealed class SolverBridgeTests : IDisposable
{
    readonly PureLua _lua = new();

    /// <summary>
    /// Has to happen before any script runs, because some test scripts call SolverHost_Answer
    /// directly. The functions belong to this Lua state alone, so each new test instance registers
    /// them again.
    /// </summary>
    public SolverBridgeTests() => SolverHost.Register(_lua.State);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Prelude and body form one chunk, which lets the body use F, Game, Table, Solver and
    /// FakeSolver as locals. They are joined without a line break; this parses because the prelude
    /// ends in a closing bracket. A body that began with an opening bracket would be read as a
    /// further call on install's result.
    /// </summary>
    object?[] Run(string body) => _lua.Run("""
        local F = require("Fixture")
        local Game = require("game.model.Game")
        local Table = require("game.model.Table")
        local Solver = require("game.services.Solver")
        local FakeSolver = require("FakeSolver")
        FakeSolver.install(Solver)
        """ + body);

    /// <summary>
    /// The passes text goes into the script as Lua source, so "nil" there means no limit.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "nil")]
    [InlineData(2, 3, "nil")]
    [InlineData(3, 3, "3")]
    [InlineData(4, 1, "1")]
    public void Position_text_of_the_model_is_the_text_the_service_reads_before_and_after_play(int seed, int draw, string passes)
    {
        // The text and card list of the deal are taken before random play changes the table. A
        // missing recycle limit is returned as -1, since a nil could not be compared as a number
        // on the C# side.
        var r = Run($$"""
            local RandomPlay = require("RandomPlay")
            local g = Game.new{ deal = F.shuffled({{seed}}), draw = {{draw}}, passes = {{passes}} }
            local dealText = Solver.textOf(g)
            local cards = table.concat(g.deal, ",")
            RandomPlay.run(g, {{seed}}, 150)
            return dealText, cards, Solver.textOf(g), Solver.recyclesLeft(g) or -1
            """);
        var deal = ((string)r[1]!).Split(',').Select(int.Parse).ToArray();
        // A limit counts passes through the stock, while the position counts the turns of the
        // waste still allowed. The first pass needs no turn, hence the p - 1 below: 3 passes give
        // 2 recycles, and 1 pass gives 0.
        int? limit = passes == "nil" ? null : int.Parse(passes);
        Assert.Equal(GamePosition.FromDeal(deal, draw, limit is { } p ? p - 1 : GamePosition.Unlimited).ToText(), r[0]);
        // Mid-game the text parses and is written back the same.
        string played = (string)r[2]!;
        var back = GamePosition.Parse(played);
        Assert.Equal(played, back.ToText());
        // With no limit the script's -1 must equal what the parsed text holds, so this also ties
        // the two sides' markers for "unlimited" together.
        Assert.Equal((long)back.RecyclesLeft, r[3]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(225, 1)]
    public void Every_move_of_a_winning_line_replayed_through_the_model_is_legal_and_ends_won(int number, int draw)
    {
        // Each move of the line goes through Solver.play on the live game, so a line that is right
        // for the solver but illegal for the model stops at its first refused move. The assert on
        // the verdict comes first because other answers need not have a line to walk.
        var r = Run($$"""
            local g = Game.new{ deal = FakeSolver.deal({{number}}), draw = {{draw}} }
            local answer
            Solver.hint(g, function(a) answer = a end)
            assert(answer.verdict == "won", "not won: " .. tostring(answer.verdict))
            for i, m in ipairs(answer.line) do
                local step, why = Solver.play(g, m)
                if not step then return "move " .. i .. " refused: " .. why end
            end
            return g:isWon(), #answer.line
            """);
        // A refusal puts its text in this place instead of a boolean, so the failure shows the
        // move's number and the reason.
        Assert.Equal(true, r[0]);
    }

    /// <summary>
    /// The losing move is found by trial: each legal action is played, the solver judges the
    /// result, and the action is undone unless the verdict is "lost". The loop breaks with that
    /// move still in play, so lostAt is its entry number in the history. Twelve arbitrary moves
    /// then bury it, which makes the post-mortem search back for it.
    /// </summary>
    [Fact]
    public void History_texts_follow_the_game_and_rewind_undoes_to_the_last_winnable_position()
    {
        // Deal 225, draw 1: the winning line for 30 moves, then the first move that loses, then
        // more moves; the post-mortem names the losing entry and the rewind stands before it.
        var r = Run("""
            local g = Game.new{ deal = FakeSolver.deal(225), draw = 1 }
            local line
            Solver.hint(g, function(a) line = a.line end)
            for i = 1, 30 do assert(Solver.play(g, line[i])) end
            local RandomPlay = require("RandomPlay")
            local lostAt
            for _, a in ipairs(RandomPlay.legalActions(g)) do
                local step = a[1] == "draw" and g:draw() or g:move(a[2], a[3], a[4])
                if step then
                    if Solver.parseAnswer(SolverHost_Answer(Solver.textOf(g))).verdict == "lost" then
                        lostAt = g:historyLength()
                        break
                    end
                    g:undo()
                end
            end
            assert(lostAt, "no move loses here")
            local badStep = g:history()[lostAt]
            for _ = 1, 12 do
                local actions = RandomPlay.legalActions(g)
                local a = actions[1]
                if a[1] == "draw" then g:draw() else g:move(a[2], a[3], a[4]) end
            end
            local texts = Solver.historyTexts(g)
            local sameEnd = texts[#texts] == Solver.textOf(g) and #texts == g:historyLength() + 1
            local pm
            Solver.postMortem(g, function(p) pm = p end)
            local length = g:historyLength()
            local undone = Solver.rewind(g, pm)
            local atWinnable = Solver.textOf(g) == texts[pm.lastWinnable + 1]
            local redoWorks = g:redo() ~= nil
            return sameEnd, pm.verdict, pm.firstLost == lostAt, pm.step == badStep, undone == length - (lostAt - 1), atWinnable, redoWorks
            """);
        // historyTexts has one text more than the history has entries, because the starting
        // position comes first; the position after entry n is therefore texts[n + 1]. If entry 31
        // loses in a history of 43, the rewind undoes 43 - 30 = 13 entries. The last result shows
        // that it leaves the undone moves open to redo.
        Assert.Equal([true, "lost", true, true, true, true, true], r);
    }

    [Fact]
    public void Fallback_hint_is_labelled_and_follows_its_simple_order()
    {
        // Each position also offers a choice of lower rank, so the order itself is tested. In the
        // first, the 7 of hearts could go on the 8 of spades and turn a card, yet the ace goes
        // first; in the third, the stock could be turned, yet the waste card is played. The deal
        // only serves to create a game, as its table is replaced at once.
        var r = Run("""
            local FallbackHint = require("game.rules.FallbackHint")
            local function game(piles)
                local g = Game.new{ deal = F.shuffled(1) }
                g.t = F.position(piles)
                return g
            end
            local out = {}
            local function show(g)
                local m, label = FallbackHint.find(g)
                if not m then out[#out + 1] = "none: " .. label
                elseif m.draw then out[#out + 1] = "draw | " .. label
                else out[#out + 1] = m.from .. ":" .. m.index .. ">" .. m.to .. " | " .. label end
            end
            show(game{ t1 = "Ah", t2 = "_Kc 7h", t3 = "8s" })
            show(game{ t1 = "_Kc _Qd 7h", t2 = "_2c 8s", t3 = "9h" })
            show(game{ t1 = "8s", waste = "7h", stock = "2c" })
            show(game{ t1 = "8s", stock = "2c" })
            show(game{ t1 = "8s" })
            return table.concat(out, "\n")
            """);
        // Indexes count from the bottom of a column starting at 1, face-down cards included, so
        // t1:3 is the 7 lying on two hidden cards.
        Assert.Equal(string.Join("\n",
            "t1:1>f1 | Simple hint (no winning line found in time): put the ace of hearts on a foundation",
            "t1:3>t2 | Simple hint (no winning line found in time): move the 7 of hearts to turn a card over",
            "waste:1>t1 | Simple hint (no winning line found in time): play the 7 of hearts from the waste",
            "draw | Simple hint (no winning line found in time): turn the stock",
            "none: No move can be played"), r[0]);
    }

    [Theory]
    // Nothing moves at all, whatever the stock brings.
    [InlineData("t1 = '_Ac 2c', t2 = '_Ad 2d', stock = '5h 9s'", "nil", true)]
    // The stock can bring a card that fits: not stuck.
    [InlineData("t1 = '_Ac 2c', t2 = '_Ad 9d', stock = '8s 5h'", "nil", false)]
    [InlineData("t1 = '_Ac 2c', t2 = '_Ad 9d', waste = '8s', stock = '5h'", "0", false)]
    // ... unless no pass is left to reach it (the 8 lies under the waste top; draw 1).
    [InlineData("t1 = '_Ac 2c', t2 = '_Ad 9d', waste = '8s Qd', stock = '5h'", "0", true)]
    [InlineData("t1 = '_Ac 2c', t2 = '_Ad 9d', waste = '8s Qd', stock = '5h'", "1", false)]
    // A king that heads its column only changes places with an empty one.
    [InlineData("t1 = 'Kh', t2 = '_Ac 2c'", "nil", true)]
    // A run moving onto its twin gains nothing; the same run turning a card does.
    [InlineData("t1 = '_Ac 9s 8h', t2 = '9c', t3 = '_Ad 2d'", "nil", true)]
    [InlineData("t1 = '_Ac 8h', t2 = '9c', t3 = '_Ad 2d'", "nil", false)]
    // A card down from a foundation with nothing to follow it is no progress; with a follower it is.
    [InlineData("f1 = 'Ah 2h 3h', t1 = '4s', t2 = '_Ac 2d'", "nil", true)]
    [InlineData("f1 = 'Ah 2h 3h', t1 = '4s', t2 = '_Ac 2d', waste = '2c'", "nil", false)]
    // A won game is not stuck.
    [InlineData("f1 = 'Ac 2c 3c 4c 5c 6c 7c 8c 9c Tc Jc Qc Kc', f2 = 'Ad 2d 3d 4d 5d 6d 7d 8d 9d Td Jd Qd Kd', f3 = 'Ah 2h 3h 4h 5h 6h 7h 8h 9h Th Jh Qh Kh', f4 = 'As 2s 3s 4s 5s 6s 7s 8s 9s Ts Js Qs Ks'", "nil", false)]
    public void Stuck_is_said_only_when_nothing_but_turning_the_stock_is_left(string position, string recycles, bool stuck)
    {
        // Stuck.check gets a bare table, the options and the recycles left, with no Game around
        // them. In the rows with '8s Qd' on the waste, the 8 would fit on the 9 of diamonds but
        // lies under the queen. With 0 recycles it can't come up again, so the position is stuck;
        // with 1 it can, so it is not.
        var r = Run($$"""
            local Stuck = require("game.model.Stuck")
            return Stuck.check(F.position{{{position}}}, { draw = 1 }, {{recycles}})
            """);
        Assert.Equal(stuck, r[0]);
    }

    /// <summary>
    /// Up to 40 seeded deals are played with at most 400 random actions each, and the search ends
    /// once three stuck games have been found. A warning passes only if the solver answers "lost";
    /// an undecided answer fails the test just as a winnable one does.
    /// </summary>
    [Theory]
    // Draw 1 is rarely stuck within random games short enough for a unit test; the table above covers it.
    [InlineData(3)]
    public void A_stuck_game_is_always_one_the_solver_proves_lost(int draw)
    {
        // Careless random play over many deals; wherever the warning would show, the game is lost.
        var r = Run($$"""
            local Stuck = require("game.model.Stuck")
            local RandomPlay = require("RandomPlay")
            local stuck, checked = 0, 0
            for seed = 1, 40 do
                if stuck >= 3 then break end
                local g = Game.new{ deal = F.shuffled(seed), draw = {{draw}} }
                local rnd = F.random(seed)
                for _ = 1, 400 do
                    local actions = RandomPlay.legalActions(g)
                    if #actions == 0 then break end
                    local a = actions[rnd(#actions)]
                    if a[1] == "draw" then g:draw() else g:move(a[2], a[3], a[4]) end
                    if Stuck.isStuck(g) then
                        stuck = stuck + 1
                        local v = Solver.parseAnswer(SolverHost_Answer(Solver.textOf(g))).verdict
                        if v ~= "lost" then return "stuck but " .. v .. ": " .. Solver.textOf(g) end
                        break
                    end
                    checked = checked + 1
                end
            end
            return stuck, checked
            """);
        // A warning that the solver does not confirm makes the script return a text instead of the
        // count, so the type is checked before the cast.
        Assert.IsType<long>(r[0]);
        // With no stuck game found, the loop would have compared nothing and still come to its
        // end.
        Assert.True((long)r[0]! > 0, "random play never got stuck; the check proves nothing");
    }

    [Fact]
    public void Autoplay_plays_the_line_one_move_at_a_time_stops_when_told_and_asks_again_when_the_game_moves()
    {
        // The first update plays at once, and the second adds only 0.1 of the 0.5 interval, so
        // early is 1. Six updates of a full interval bring it to 7. A move played past the
        // autoplayer makes its line stale, which must show as exactly one more entry in
        // FakeSolver.asked. A second autoplayer then finishes the same game, and the limit of 1000
        // updates keeps a stalled one from looping forever.
        var r = Run("""
            local g = Game.new{ deal = FakeSolver.deal(1), draw = 1 }
            local moves, done = 0, nil
            local p = Solver.autoplay(g, { interval = 0.5, onMove = function() moves = moves + 1 end,
                onDone = function(won) done = won end })
            -- The first move at once, then one each interval.
            p:update(0.1)
            p:update(0.1)
            local early = moves
            for _ = 1, 6 do p:update(0.5) end
            local paced = moves
            -- The player moves a card meanwhile: the line is asked again from there.
            local asked = #FakeSolver.asked
            assert(Solver.play(g, Solver.parseAnswer(SolverHost_Answer(Solver.textOf(g))).move))
            p:update(0.5)
            local reasked = #FakeSolver.asked == asked + 1
            p:stop()
            local atStop = moves
            for _ = 1, 5 do p:update(1) end
            local stopped = moves == atStop and p.state == "stopped"
            local q = Solver.autoplay(g, { interval = 0, onDone = function(won) done = won end })
            for _ = 1, 1000 do q:update(0.1) if q.state ~= "playing" then break end end
            return early, paced, reasked, stopped, q.state, done, g:isWon()
            """);
        // The "done" state, the true passed to onDone and the game's own isWon must agree at the
        // end.
        Assert.Equal([1L, 7L, true, true, "done", true, true], r);
    }

    [Fact]
    public void Hint_without_a_line_in_time_falls_back_to_a_labelled_simple_hint_and_lost_says_so()
    {
        // This stub takes over from the service installed by the prelude and hands back whatever
        // answers.next holds at that moment, so it must be set before each request. Cached returns
        // nil, which sends the requests on to AskIn. An answer reads as a verdict, a bar and a
        // reason, as in "unknown|budget".
        var r = Run("""
            local answers = { }
            Solver.setService({
                AskIn = function(self, lane, text, ms, cb) cb(answers.next) return 1 end,
                Cached = function() return nil end,
            })
            local g = Game.new{ deal = FakeSolver.deal(1), draw = 1 }
            local got
            answers.next = "unknown|budget"
            Solver.hint(g, function(a) got = a end)
            local fallback = { got.verdict, tostring(got.fallback), tostring(got.label ~= nil and got.label:find("^Simple hint") ~= nil), tostring(got.move ~= nil) }
            answers.next = "lost"
            Solver.hint(g, function(a) got = a end)
            local lost = { got.verdict, tostring(got.move), tostring(got.fallback) }
            answers.next = "unknown|passes"
            Solver.verdict(g, function(a) got = a end)
            return table.concat(fallback, " "), table.concat(lost, " "), got.verdict .. " " .. got.reason .. " " .. tostring(got.move)
            """);
        // An undecided hint still brings a move, marked as a fallback and labelled as simple. A
        // lost one brings neither, since no move would help. Solver.verdict passes on the reason
        // and adds no move, even when the answer is undecided.
        Assert.Equal(["unknown true true true", "lost nil nil", "unknown passes nil"], r);
    }
}
