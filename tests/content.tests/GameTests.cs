/*
 * Drives the Lua module game.model.Game through whole actions: moves, draws, undo, redo,
 * bookmarks, automatic moves and restarts. Run prepends the Fixture, Game and Table modules to a
 * test's Lua body and returns its results as an object array. Tests either start from a seeded
 * shuffle or replace g.t with a position written as text, then act through the game's own methods.
 * Piles are t1 to t7, f1 to f4, stock and waste; card indexes count from 1 at the bottom, and an
 * underscore marks a face-down card.
 */
namespace Content.Tests;

/// <summary>The one move function, undo and redo, the bookmark and the game's choices.</summary>
public sealed class GameTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// No line break separates the prelude from the body, so the last require and the body's first
    /// statement share a line. Lua accepts that before a keyword such as local, but a body opening
    /// with a parenthesis, brace or string would be read as a call on the required module.
    /// </summary>
    object?[] Run(string body) => _lua.Run("""
        local F = require("Fixture")
        local Game = require("game.model.Game")
        local Table = require("game.model.Table")
        """ + body);

    [Theory]
    [InlineData(1, 1, "nil")]
    [InlineData(2, 3, "nil")]
    [InlineData(3, 1, "1")]
    [InlineData(4, 3, "3")]
    [InlineData(5, 3, "nil")]
    public void Random_legal_play_keeps_the_52_cards_and_undoing_everything_returns_to_the_deal(int seed, int draw, string passes)
    {
        // The passes value is pasted in as Lua source, so "nil" becomes a real nil, meaning no
        // limit. The undo loop ends when undo returns a false value, with nothing left to take
        // back. The key is taken before play, so equality at the end covers the order of the piles
        // and not just the card count.
        var result = Run($$"""
            local RandomPlay = require("RandomPlay")
            local g = Game.new{ deal = F.shuffled({{seed}}), draw = {{draw}}, passes = {{passes}}, scoring = "standard" }
            local dealKey = g.t:key()
            local applied = RandomPlay.run(g, {{seed}}, 400)
            while g:undo() do end
            return applied, g.t:key() == dealKey, g.moves, g.score, g.passesUsed, g.t:cardCount()
            """);

        // Guards against a run that stalls early, which would make the undo check pass while
        // proving little.
        Assert.True((long)result[0]! > 100, $"only {result[0]} actions were played");
        // passesUsed returns to 1 rather than 0, because the first trip through the stock already
        // counts as a pass.
        Assert.Equal([true, 0L, 0L, 1L, 52L], result[1..]);
    }

    /// <summary>
    /// The flip belongs to the move's own step, so one undo restores both the cards and the
    /// face-down count. Moving 8c takes column 2 from one face-down card to none and turns 2c; undo
    /// puts back two cards with one down. Undo also returns the very step object that move
    /// returned, which == checks by identity.
    /// </summary>
    [Fact]
    public void A_move_turns_the_card_it_uncovers_in_the_same_step_and_undo_turns_it_back()
    {
        // Deal 0..51 in order: column 2 holds deal positions 2 and 8 (cards 1 and 7, 2c under 8c).
        var result = Run("""
            local deal = {}
            for i = 1, 52 do deal[i] = i - 1 end
            local g = Game.new{ deal = deal }
            g.t.t[1][1] = F.card("9h") -- a red 9 for the 8 of clubs to go on
            local step = assert(g:move("t2", 2, "t1"))
            local after = { step.kind, tostring(step.flipped), F.name(step.flipCard), g.t.t[2].down, tostring(g.t:isFaceUp("t2", 1)) }
            local undone = g:undo()
            return table.concat(after, " "), undone == step, g.t.t[2].down, #g.t.t[2], g:canRedo()
            """);

        Assert.Equal(["move true 2c 0 true", true, 1L, 2L, true], result);
    }

    [Fact]
    public void A_grouped_automatic_move_is_undone_and_redone_with_the_move_before_it()
    {
        // The group option joins the move to the history entry before it, here the draw. Undo
        // therefore returns one entry of kind "group" whose steps stay in playing order, and after
        // redo the history length is 1, not 2. The auto mark has to survive the trip, so it is
        // read from the redone entry.
        var result = Run("""
            local deal = {}
            for i = 1, 52 do deal[i] = i - 1 end
            local g = Game.new{ deal = deal }
            -- Deal order puts the ace of clubs alone in column 1.
            assert(g:draw())
            assert(g:move("t1", 1, "f1", { group = true, auto = true }))
            local entry = g:undo()
            local kinds = {}
            for _, s in ipairs(Game.steps(entry)) do kinds[#kinds + 1] = s.kind end
            local back = #g.t.stock == 24 and #g.t.t[1] == 1
            local redone = g:redo()
            return entry.kind, table.concat(kinds, ","), back, redone.kind, #g.t.f[1], #g.t.waste, g:historyLength(),
                redone.steps[2].auto
            """);

        Assert.Equal(["group", "draw,move", true, "group", 1L, 1L, 1L, true], result);
    }

    [Fact]
    public void Recycles_are_steps_that_count_passes_and_undo()
    {
        // Drawing three at a time empties the 24 cards in 8 draws, and the next draw recycles. The
        // last card turned must land at stock index 1, which shows the waste was flipped over as a
        // whole. With passes = 2 a second recycle is refused. Undoing back through the first one
        // returns passesUsed to 1 and 24 cards to the waste. Only four entries are joined because
        // concat rejects the boolean in the fifth.
        var result = Run("""
            local g = Game.new{ deal = F.shuffled(7), draw = 3, passes = 2 }
            local draws = 0
            while #g.t.stock > 0 do assert(g:draw()) draws = draws + 1 end
            local top = g.t:top("waste")
            local step = assert(g:draw())
            local first = { step.kind, step.count, g.passesUsed, #g.t.stock, g.t.stock[1] == top }
            while #g.t.stock > 0 do assert(g:draw()) end
            local ok, why = g:draw()
            repeat local undone = g:undo() until undone.kind == "recycle"
            return draws, table.concat(first, " ", 1, 4), first[5], ok, why, g.passesUsed, #g.t.waste
            """);

        Assert.Equal([8L, "recycle 24 2 24", true, null, "No more passes through the stock", 1L, 24L], result);
    }

    [Fact]
    public void The_bookmark_goes_back_as_undo_steps_so_redo_still_works()
    {
        // The mark is set after two draws, and three more follow, so going back returns 3 undone
        // steps. After one redo the way back is 1 step. The last part undoes to one draw and draws
        // afresh: the table matches the marked one again, but the mark belonged to the discarded
        // branch and is gone with it.
        var result = Run("""
            local g = Game.new{ deal = F.shuffled(11) }
            assert(g:draw()); assert(g:draw())
            g:setBookmark()
            local mark = g.t:key()
            assert(g:draw()); assert(g:draw()); assert(g:draw())
            local done, direction = g:toBookmark()
            local atMark = g.t:key() == mark
            g:redo()
            local forward, dir2 = g:toBookmark()
            -- A new move below the bookmark drops the branch that led to it.
            g:undo()
            assert(g:draw())
            assert(g:draw())
            local gone, why = g:toBookmark()
            return #done, direction, atMark, g:canRedo(), #forward, dir2, gone, why
            """);

        Assert.Equal([3L, "undo", true, false, 1L, "undo", null, "No position is bookmarked"], result);
    }

    /// <summary>
    /// Equal choices are listed from left to right. An ace is offered only the first empty
    /// foundation: with f1 taken, Ad gets f2 and not f3 or f4, and an ace already on a foundation
    /// gets nothing. A face-down card or an index past the end gives an empty list, not an error.
    /// </summary>
    [Theory]
    // Foundation first, then a move that turns a face-down card, then other column moves.
    [InlineData("t1 = '_Kc 2h', t2 = '3s', f1 = 'Ah'", "t1", 2, "f1 t2")]
    [InlineData("t1 = '9c', t2 = '_Kd 8h', t3 = 'Kh 9s'", "t2", 2, "t1 t3")]
    [InlineData("t1 = '9c', t2 = 'Kd Qs 8h', t3 = '_3c 9s'", "t2", 3, "t1 t3")]
    [InlineData("t1 = 'Kd 9c', t2 = '8h', t3 = '_3c 9s'", "t2", 1, "t1 t3")]
    // A king that heads its column goes to an empty one only as a last resort.
    [InlineData("t1 = 'Kh', t4 = 'As'", "t1", 1, "t2 t3 t5 t6 t7")]
    [InlineData("waste = 'Kh', t1 = 'Qc', t4 = 'As'", "waste", 1, "t2 t3 t5 t6 t7")]
    [InlineData("waste = 'Ad', f1 = 'Ah'", "waste", 1, "f2")]
    [InlineData("f1 = 'Ah 2h', t1 = '3c', t2 = '3s'", "f1", 2, "t1 t2")]
    [InlineData("f2 = 'Ah'", "f2", 1, "")]
    [InlineData("t1 = '_5c 7d'", "t1", 1, "")]
    [InlineData("t1 = '6c'", "t1", 2, "")]
    public void Tap_to_move_lists_the_destinations_best_first(string position, string from, int index, string expected)
    {
        // Under the two dollar signs a double brace inserts a value, so of the three braces around
        // position one pair is left over as the Lua table's own.
        var result = Run($$"""
            local g = Game.new{ deal = F.shuffled(1) }
            g.t = F.position{{{position}}}
            return table.concat(g:destinations("{{from}}", {{index}}), " ")
            """);

        Assert.Equal(expected, result[0]);
    }

    /// <summary>
    /// Lower ranks go first: with both 2h and Ac able to go up, "all" picks the ace. "safe" holds
    /// 3c back until both red twos are up, so hearts alone are not enough, while "all" sends it at
    /// once.
    /// </summary>
    [Theory]
    [InlineData("off", "waste = '2h', f1 = 'Ah', t1 = 'Ac'", "")]
    [InlineData("all", "waste = '2h', f1 = 'Ah', t1 = 'Ac'", "t1 1 f2")]
    [InlineData("safe", "waste = '2h', f1 = 'Ah', t2 = '3c 4d'", "waste 1 f1")]
    [InlineData("safe", "f1 = 'Ah 2h', f2 = 'Ac 2c', t2 = '3c'", "")]
    [InlineData("all", "f1 = 'Ah 2h', f2 = 'Ac 2c', t2 = '3c'", "t2 1 f2")]
    [InlineData("safe", "f1 = 'Ah 2h', f2 = 'Ad 2d', f3 = 'Ac 2c', t2 = '3c'", "t2 1 f3")]
    public void Auto_moves_send_the_lowest_card_up_that_the_mode_allows(string mode, string position, string expected)
    {
        // autoMoves only proposes a move, or nil when there is none, which the last line turns
        // into an empty string.
        var result = Run($$"""
            local g = Game.new{ deal = F.shuffled(1) }
            g.t = F.position{{{position}}}
            local m = g:autoMoves("{{mode}}")
            return m and (m.from .. " " .. m.index .. " " .. m.to) or ""
            """);

        Assert.Equal(expected, result[0]);
    }

    [Fact]
    public void A_card_the_player_takes_off_a_foundation_is_not_sent_straight_back()
    {
        // After 3h is taken down to t1, the ace goes up but 3h must not, though it would fit. The
        // ace's move is grouped and automatic, so it does not end the hold. The player's next
        // move, 4c with 3h onto 5h, does, and 3h is then proposed from t3.
        var result = Run("""
            local g = Game.new{ deal = F.shuffled(1) }
            g.t = F.position{ f1 = "Ah 2h 3h", t1 = "4c", t2 = "Ac", t3 = "5h" }
            assert(g:move("f1", 3, "t1"))
            local first = g:autoMoves("all")
            assert(g:move(first.from, first.index, first.to, { group = true, auto = true }))
            local second = g:autoMoves("all")
            -- A later move of the player's lets it go up again.
            assert(g:move("t1", 1, "t3"))
            local third = g:autoMoves("all")
            return first.from, second, third and third.from
            """);

        Assert.Equal(["t2", null, "t3"], result);
    }

    [Fact]
    public void Legal_moves_lists_every_card_move_and_agrees_with_the_move_function()
    {
        // An entry reads as pile, index, then target, so "t21>t5" is the run from card 1 of t2
        // going to t5. In the random part the seed changes with each round. Moves between two
        // foundations are filtered out of the exhaustive list because legalMoves leaves them out,
        // and the two are compared by count.
        var result = Run("""
            local RandomPlay = require("RandomPlay")
            local g = Game.new{ deal = F.shuffled(1) }
            g.t = F.position{ waste = "Kd 7h", t1 = "_4c 8s", t2 = "Qs Jh", f1 = "Ac 2c", t4 = "_9d 3d", t5 = "Kh" }
            local listed = {}
            for _, m in ipairs(g:legalMoves()) do listed[#listed + 1] = m.from .. m.index .. ">" .. m.to end
            -- Over random play, the list is what the exhaustive check finds (less the draw).
            local g2 = Game.new{ deal = F.shuffled(44) }
            local same = true
            for _ = 1, 40 do
                RandomPlay.run(g2, 44 + _, 5)
                local n = 0
                for _, a in ipairs(RandomPlay.legalActions(g2)) do
                    if a[1] == "move" and not (a[2]:sub(1, 1) == "f" and a[4]:sub(1, 1) == "f") then n = n + 1 end
                end
                same = same and n == #g2:legalMoves()
            end
            return table.concat(listed, " "), same
            """);

        Assert.Equal(["waste2>t1 f12>t4 t21>t5 t51>t3 t51>t6 t51>t7", true], result);
    }

    [Fact]
    public void Finish_plays_out_a_table_with_every_card_face_up_and_refuses_otherwise()
    {
        // finishMoves returns a plan without playing it. The loop plays the plan through move, so
        // its order has to be legal at every step, and assert stops at the first refusal. Putting
        // a single card in the stock afterwards is enough to make it refuse.
        var result = Run("""
            local g = Game.new{ deal = F.shuffled(1) }
            -- Every suit in a column from king down to ace, alternate colours.
            g.t = F.position{
                t1 = "Kc Qh Jc Th 9c 8h 7c 6h 5c 4h 3c 2h Ac",
                t2 = "Kh Qc Jh Tc 9h 8c 7h 6c 5h 4c 3h 2c Ah",
                t3 = "Ks Qd Js Td 9s 8d 7s 6d 5s 4d 3s 2d As",
                t4 = "Kd Qs Jd Ts 9d 8s 7d 6s 5d 4s 3d 2s Ad" }
            local moves = assert(g:finishMoves())
            for _, m in ipairs(moves) do assert(g:move(m.from, m.index, m.to)) end
            g.t.t[1].down = 0
            g.t.stock[1] = 0
            local none, why = g:finishMoves()
            return #moves, g.won, none, why
            """);

        Assert.Equal([52L, true, null, "Some cards are still face down or in the stock"], result);
    }

    [Fact]
    public void A_refused_move_changes_nothing_and_restart_deals_the_same_cards_as_a_fresh_game()
    {
        // The refused move is checked against the key, move count, started flag and history, since
        // a change to any of these would count as play. The draws, bookmark and 20 ticks give
        // restart something to clear.
        var result = Run("""
            local g = Game.new{ deal = F.shuffled(17), scoring = "vegas" }
            local key = g.t:key()
            local step, why = g:move("t1", 1, "stock")
            local unchanged = g.t:key() == key and g.moves == 0 and not g.started and not g:canUndo()
            assert(g:draw()); assert(g:draw())
            g:setBookmark()
            g:tick(20)
            g:restart()
            return step, why, unchanged, g.t:key() == key, g.moves, g.score, g.elapsed, g.started, g:canUndo(), g:canRedo(), g:hasBookmark()
            """);

        // Under vegas scoring a restarted game stands at -52, not 0.
        Assert.Equal([null, "Cards can't go back to the stock", true, true, 0L, -52L, 0L, false, false, false, false], result);
    }
}
