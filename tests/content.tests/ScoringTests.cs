/*
 * Checks the score that Game keeps for each scoring scheme as cards move, time passes and the
 * waste is turned over. Scores replaces a new game's table with a small position, plays a list of
 * actions and returns the score after each, starting with the score before the first. The tests
 * for recycling and for the win bonus write their own scripts, because they set the score or the
 * clock directly. The last two look at the pass limits and the help text.
 */
namespace Content.Tests;

/// <summary>What each scheme pays, through the game's one move function.</summary>
public sealed class ScoringTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    // Plays the actions on a position built from the given piles and returns the score after each.
    string Scores(string scoring, int draw, string position, string actions) => (string)_lua.Value($$"""
        local F = require("Fixture")
        local Game = require("game.model.Game")
        local g = Game.new{ deal = F.shuffled(3), scoring = "{{scoring}}", draw = {{draw}}, bank = 100 }
        g.t = F.position{{{position}}}
        local out = { g.score }
        for _, a in ipairs({{{actions}}}) do
            if a == "draw" then assert(g:draw())
            elseif a == "undo" then assert(g:undo())
            elseif type(a) == "number" then g:tick(a)
            else assert(g:move(a[1], a[2], a[3])) end
            out[#out + 1] = g.score
        end
        return table.concat(out, " ")
        """)!;

    /// <summary>
    /// Expected holds the starting score and then one figure per action. Standard pays 15 for the
    /// ace off '_5c Ah': 10 for the foundation and 5 for the card turned up. Taking a 2 back to a
    /// column costs 15, so 10 stops at 0 instead of reaching -5. Vegas starts at -52, goes up 5
    /// twice to -42, loses 5 to -47, and the undo restores -42. The cumulative scheme starts from
    /// the bank: 100 - 52 = 48.
    /// </summary>
    [Theory]
    [InlineData("standard", "waste = '7h', t1 = '8s'", "{ 'waste', 1, 't1' }", "0 5")]
    [InlineData("standard", "waste = 'Ah'", "{ 'waste', 1, 'f1' }", "0 10")]
    [InlineData("standard", "t1 = '_5c Ah'", "{ 't1', 2, 'f1' }", "0 15")]
    [InlineData("standard", "t1 = '_5c 8s', t2 = '_Kd 7h'", "{ 't2', 2, 't1' }, 'undo'", "0 5 0")]
    [InlineData("standard", "f1 = 'Ah 2h', t1 = '3c', waste = 'Ad'", "{ 'waste', 1, 'f2' }, { 'f1', 2, 't1' }", "0 10 0")]
    [InlineData("standard", "f1 = 'Ah 2h', t1 = '3c'", "{ 'f1', 2, 't1' }", "0 0")]
    [InlineData("vegas", "waste = 'Ah', t1 = '_3c 2h'", "{ 'waste', 1, 'f1' }, { 't1', 2, 'f1' }, { 'f1', 2, 't1' }, 'undo'", "-52 -47 -42 -47 -42")]
    [InlineData("vegasCumulative", "waste = 'Ah'", "{ 'waste', 1, 'f1' }", "48 53")]
    [InlineData("none", "waste = 'Ah', t1 = '_5c 2h'", "{ 'waste', 1, 'f1' }, { 't1', 2, 'f1' }", "0 0 0")]
    public void Each_scheme_pays_the_classic_values_and_undo_takes_them_back(string scoring, string position, string actions, string expected)
    {
        // The draw mode is fixed at 1, as none of these cases turns the stock.
        Assert.Equal(expected, Scores(scoring, 1, position, actions));
    }

    [Fact]
    public void Standard_time_costs_two_points_every_ten_seconds_once_play_has_begun_and_never_below_zero()
    {
        // The 5 seconds before the first move leave no trace. The split into 9.9 and 0.1 shows
        // that parts of a second add up: the charge falls as the total reaches 10, taking 5 to 3.
        // The next 15 seconds pass the 20 mark, giving 1, and the second move brings 6. The final
        // 30 run from 25 to 55, past 30, 40 and 50, and cost exactly those 6.
        string scores = Scores("standard", 1, "waste = '7h 7d', t1 = '8s', t2 = '8c'",
            "5, { 'waste', 2, 't1' }, 9.9, 0.1, 15, { 'waste', 1, 't2' }, 30");

        // No clock before the first move; 10 s costs 2, 25 s costs 4 more; 30 s takes the rest.
        Assert.Equal("0 0 5 5 3 1 6 0", scores);
    }

    [Theory]
    // Draw 1 pays for every turn of the waste; draw 3 has three passes free.
    [InlineData(1, "-100 -100")]
    [InlineData(3, "0 0 -20 -20")]
    public void Turning_the_waste_over_costs_what_the_draw_mode_says(int draw, string expected)
    {
        // One turn for each figure in expected. Draw 3 needs four, because the first two turns are
        // free and the charge of 20 starts with the third.
        int recycles = draw == 1 ? 2 : 4;
        // The stock begins empty, so the first draw is already a recycle, and the inner loop
        // empties it again before the next. Starting from 1000 keeps the floor at zero from hiding
        // part of a charge.
        var result = (string)_lua.Value($$"""
            local F = require("Fixture")
            local Game = require("game.model.Game")
            local g = Game.new{ deal = F.shuffled(3), scoring = "standard", draw = {{draw}} }
            g.t = F.position{ waste = "5c 6c 7c" }
            g.score = 1000
            local out = {}
            for _ = 1, {{recycles}} do
                local before = g.score
                local step = assert(g:draw())
                assert(step.kind == "recycle")
                out[#out + 1] = g.score - before
                while #g.t.stock > 0 do assert(g:draw()) end
            end
            return table.concat(out, " ")
            """)!;

        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Each total is the 1000 set in the script, 10 for the king reaching its foundation, and the
    /// bonus. The bonuses equal 700000 divided by the seconds, rounded down: 7000 at 100 and 2102
    /// at 333. At 20 seconds there is none.
    /// </summary>
    [Theory]
    [InlineData(20.0, 1010)]
    [InlineData(100.0, 1010 + 7000)]
    [InlineData(333.0, 1010 + 2102)]
    public void A_standard_win_adds_the_time_bonus_for_games_over_thirty_seconds(double seconds, long expected)
    {
        // Three foundations are full and the fourth lacks only the king on the waste, so a single
        // move wins. The clock is set directly, since ticking would also take time charges off the
        // score. g.won is copied before the undo, which must clear it.
        var result = _lua.Run($$"""
            local F = require("Fixture")
            local Game = require("game.model.Game")
            local g = Game.new{ deal = F.shuffled(3), scoring = "standard" }
            local piles = { waste = "Ks" }
            local suits = { "c", "d", "h" }
            for i, s in ipairs(suits) do piles["f" .. i] = "A" .. s .. " 2" .. s .. " 3" .. s .. " 4" .. s .. " 5" .. s .. " 6" .. s .. " 7" .. s .. " 8" .. s .. " 9" .. s .. " T" .. s .. " J" .. s .. " Q" .. s .. " K" .. s end
            piles.f4 = "As 2s 3s 4s 5s 6s 7s 8s 9s Ts Js Qs"
            g.t = F.position(piles)
            g.started, g.elapsed, g.score = true, {{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 1000
            local step = assert(g:move("waste", 1, "f4"))
            local won = g.won
            g:undo()
            return g.score, won, step.won, step.score + 1000, g.won
            """);

        // After the undo the score is back at 1000, with both the move's points and the bonus
        // gone, and the game no longer counts as won.
        Assert.Equal([1000L, true, true, expected, false], result);
    }

    [Fact]
    public void Vegas_limits_the_passes_and_a_stricter_setting_stays()
    {
        // tostring turns an absent limit into the text "nil", so that the four results compare as
        // plain strings.
        var result = _lua.Run("""
            local F = require("Fixture")
            local Game = require("game.model.Game")
            local function passes(o) o.deal = F.shuffled(1) return tostring(Game.new(o).opts.passes) end
            return passes{ scoring = "vegas", draw = 1 }, passes{ scoring = "vegas", draw = 3 },
                passes{ scoring = "vegas", draw = 3, passes = 1 }, passes{ scoring = "standard", draw = 3 }
            """);

        // Vegas allows as many passes as cards drawn at a time, 1 or 3; an explicit 1 under draw 3
        // is kept, and standard sets no limit.
        Assert.Equal(["1", "3", "1", "nil"], result);
    }

    [Fact]
    public void The_help_text_is_written_from_the_same_values()
    {
        // describe returns a list of lines, joined here so that each phrase can be looked for
        // wherever it stands.
        var text = (string)_lua.Value("return table.concat(require('game.rules.Scoring').describe(), '\\n')")!;

        Assert.Contains("Waste to column: +5", text);
        Assert.Contains("Foundation to column: -15", text);
        Assert.Contains("draw 1: -100", text);
        Assert.Contains("Each deal costs 52", text);
    }
}
