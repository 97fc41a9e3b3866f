/*
 * Runs the Lua statistics model through PureLua and checks the values it hands back. Each test
 * joins Prelude and its own Lua text into one chunk, so the prelude's local helpers stay in scope
 * for that text. memoryStore stands in for storage, and game builds a finished or abandoned game
 * from bare figures. Tests that need outside text put it into the Lua state as a global before the
 * run. Opening a second Stats on the same store shows what was really saved rather than what the
 * first object remembers.
 */
namespace Content.Tests;

/// <summary>Statistics over a store, by draw mode and difficulty, and a store that was damaged.</summary>
public sealed class StatsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so globals set by one test, such as
    /// old or stored, do not reach the next.
    /// </summary>
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// In game, up is the number of cards on the foundations, dealt out pile by pile with at most
    /// 13 each. With up = 9 the first pile gets nine cards and the others are empty strings; with
    /// up = 52 all four are full.
    /// </summary>
    const string Prelude = """
        local F = require("Fixture")
        local Game = require("game.model.Game")
        local Stats = require("game.model.Stats")
        local function memoryStore(values)
            local s = { values = values or {} }
            function s:get(k) return self.values[k] end
            function s:set(k, v) self.values[k] = v end
            return s
        end
        -- A game as the statistics see it: started, clock, moves, score, cards up.
        local function game(started, elapsed, moves, score, up)
            local g = Game.new{ deal = F.shuffled(5), scoring = "standard" }
            g.started, g.elapsed, g.moves, g.score = started, elapsed, moves, score
            local piles = {}
            local names = { "c", "d", "h", "s" }
            for i = 1, 4 do
                local cards = {}
                for r = 1, math.min(13, math.max(0, up - (i - 1) * 13)) do cards[r] = ("A23456789TJQK"):sub(r, r) .. names[i] end
                piles["f" .. i] = table.concat(cards, " ")
            end
            g.t = F.position(piles)
            return g
        end
        """;

    [Fact]
    public void Games_count_by_draw_mode_and_difficulty_with_streaks_bests_and_how_far_lost_games_got()
    {
        // The second game ends with nil as its info and must still land under d1, the deal named
        // by gameStarted. The draw 3 game ends without any gameStarted call, so gameEnded has to
        // work from its own info.
        var result = _lua.Run(Prelude + "\n" + """
            local store = memoryStore()
            local st = Stats.new(store)
            local d1 = { draw = 1, difficulty = "3" }
            st:gameStarted(d1); st:gameEnded(d1, true, game(true, 200, 120, 3000, 52))
            st:gameStarted(d1); st:gameEnded(nil, true, game(true, 150, 130, 2500, 52))
            st:gameStarted(d1); st:gameEnded(d1, false, game(true, 50, 40, 100, 9))
            st:gameEnded(d1, false, game(false, 0, 0, 0, 0)) -- no card moved: not counted
            st:gameEnded({ draw = 3, difficulty = "random" }, true, game(true, 300, 100, 900, 52))
            -- Read back from the store alone.
            local again = Stats.new(store)
            local s1 = again:summary{ draw = 1, difficulty = "3" }
            local all = again:summary()
            local d3 = again:summary{ draw = 3 }
            return s1.played, s1.won, s1.winRate, s1.streak, s1.bestStreak, s1.bestTime, s1.fewestMoves,
                s1.bestScore.standard, s1.lostAverageFoundation, s1.lostHistogram[3].games,
                all.played, all.streak, all.bestTime, d3.played, table.concat(again:difficulties(), ","), again.damaged
            """);

        // Two wins in three games give 67 percent. The loss sets the streak to 0 and leaves the
        // best at 2. Best time (150) comes from the second game, but fewest moves (120) and best
        // score (3000) from the first, so each is kept separately. The lost game with 9 cards up
        // falls in the third histogram slot. The overall summary counts 4 games, with a streak of
        // 1 because the draw 3 win came after the loss.
        Assert.Equal([3L, 2L, 67L, 0L, 2L, 150L, 120L, 3000L, 9.0, 1L, 4L, 1L, 150L, 1L, "3,random", null], result);
    }

    [Fact]
    public void A_game_show_me_finished_counts_as_played_not_won_and_not_among_the_lost()
    {
        // Statistics written before such games were told apart: one win, one loss with 9 cards up.
        _lua.State["old"] = "{\"version\":1,\"records\":{\"dall/all\":{\"played\":2,\"won\":1,\"streak\":1,\"bestStreak\":1,\"lostFoundation\":9," +
            "\"lostHistogram\":[0,0,1,0,0,0,0,0,0,0,0,0,0],\"bestScore\":{},\"bestTime\":300,\"fewestMoves\":150}}}";
        // The stored record has no assisted field, so loading must accept its absence and count
        // from zero. The new game has better figures than the record (90 seconds, 100 moves) to
        // show that an assisted finish cannot set a best.
        var result = _lua.Run(Prelude + "\n" + """
            local store = memoryStore{ [Stats.KEY] = old }
            local st = Stats.new(store)
            st:gameEnded({ draw = 1 }, false, game(true, 90, 100, 5000, 52), { assisted = true })
            local s = Stats.new(store):summary()
            return s.played, s.won, s.assisted, s.lost, s.streak, s.bestTime, s.fewestMoves, s.lostAverageFoundation, s.lostHistogram[13].games, st.damaged == nil
            """);

        // Played rises from 2 to 3 while won and lost both stay at 1. The streak drops from 1 to
        // 0, the bests stay at 300 and 150, and the average stays 9.0 because the 52 cards are not
        // added to the lost games.
        Assert.Equal([3L, 1L, 1L, 1L, 0L, 300L, 150L, 9.0, 0L, true], result);
    }

    /// <summary>
    /// A table deal counts under its grade, with 1000 going to "beginner". Random and daily deals
    /// count under their kind whatever the grade, so a daily of grade 3 is "daily". Without a kind,
    /// difficulty decides, and with neither the game goes to "random".
    /// </summary>
    [Theory]
    [InlineData("{ draw = 1, kind = 'table', grade = 4 }", "4")]
    [InlineData("{ draw = 1, kind = 'table', grade = 1000 }", "beginner")]
    [InlineData("{ draw = 1, kind = 'random', grade = 0 }", "random")]
    [InlineData("{ draw = 1, kind = 'daily', grade = 3 }", "daily")]
    [InlineData("{ draw = 1, difficulty = 2 }", "2")]
    [InlineData("{ draw = 1 }", "random")]
    public void A_game_counts_under_the_difficulty_of_its_deal(string info, string difficulty)
    {
        // The doubled dollar sign makes double braces the C# holes, so single braces remain Lua
        // tables. The summary is asked by grade here, while other tests ask by difficulty.
        var result = _lua.Run(Prelude + "\n" + $$"""
            local st = Stats.new(memoryStore())
            st:gameEnded({{info}}, true, game(true, 10, 10, 10, 52))
            return table.concat(st:difficulties(), ","), st:summary{ draw = 1, grade = "{{difficulty}}" }.played
            """);

        Assert.Equal([difficulty, 1L], result);
    }

    /// <summary>
    /// The rows are text that is not JSON, a negative count, an array where an object belongs, and
    /// a record whose single wrong part is a best score stored as text. The last shows that
    /// validation reaches into nested values.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"version\":1,\"records\":{\"d1/3\":{\"played\":-4}}}")]
    [InlineData("[]")]
    [InlineData("{\"version\":1,\"records\":{\"d1/all\":{\"played\":1,\"won\":1,\"streak\":1,\"bestStreak\":1,\"lostFoundation\":0,\"lostHistogram\":[0,0,0,0,0,0,0,0,0,0,0,0,0],\"bestScore\":{\"standard\":\"high\"}}}}")]
    public void A_damaged_store_value_is_kept_aside_and_fresh_statistics_start(string stored)
    {
        _lua.State["stored"] = stored;
        var result = _lua.Run(Prelude + "\n" + """
            local store = memoryStore{ [Stats.KEY] = stored }
            local st = Stats.new(store)
            local before = st:summary().played
            st:gameEnded({ draw = 1 }, true, game(true, 10, 10, 10, 52))
            return before, st:summary().played, store.values[Stats.DAMAGED_KEY] == stored, st.damaged ~= nil,
                Stats.new(store).damaged == nil
            """);

        // The count goes from 0 to 1, the rejected text sits unchanged under DAMAGED_KEY, and the
        // first object reports the damage. A reopened Stats reports none, because the saved game
        // has replaced the bad value under KEY.
        Assert.Equal([0L, 1L, true, true, true], result);
    }

    [Fact]
    public void Reset_forgets_every_game_and_a_store_that_throws_does_not_break_play()
    {
        var result = _lua.Run(Prelude + "\n" + """
            local store = memoryStore()
            local st = Stats.new(store)
            st:gameEnded({ draw = 1 }, true, game(true, 10, 10, 10, 52))
            st:reset()
            local fresh = Stats.new(store):summary().played
            local failing = { get = function() error("disk gone") end, set = function() error("disk gone") end }
            local st2 = Stats.new(failing)
            local counted = st2:gameEnded({ draw = 3 }, false, game(true, 10, 10, 10, 4))
            return fresh, counted, st2:summary{ draw = 3 }.played
            """);

        // The 0 is read by a new Stats, so reset must reach the store and not just memory. With a
        // store that raises errors on get and set, gameEnded still returns true and the game is
        // counted in memory.
        Assert.Equal([0L, true, 1L], result);
    }
}
