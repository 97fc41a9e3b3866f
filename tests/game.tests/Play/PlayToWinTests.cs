/*
 * Plays solver lines on the table through TableDriver, move by move, with the mouse or the
 * keyboard. SolverLine solves the deal once, then translates each move into pile ids just before
 * it is played, because its indices come from the current pile lengths. Each move has to settle
 * before the next is translated. Other tests restart the driver on the same data folder to check
 * resuming and a damaged save, or send undo and redo chords with exact frame timing.
 */
using System.Numerics;
using Decklore;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;

namespace Klondike.Game.Tests.Play;

/// <summary>Whole deals played through the real packed content, as a player would play them.</summary>
public sealed class PlayToWinTests
{
    /// <summary>
    /// Call this before the first move of a line: a card moved automatically would leave the piles
    /// different from what the solver's later moves expect.
    /// </summary>
    private static void NoAutoMoves(TableDriver d)
    {
        // The solver's line plays every foundation move itself.
        d.Lua("Application.app.settings:set('autoMove', 'off')");
    }

    /// <summary>
    /// The table's key as text, so two positions can be compared with plain string equality, even
    /// across two drivers.
    /// </summary>
    private static string Position(TableDriver d) => d.LuaText($"return {TableDriver.Table}.game.t:key()");

    private static Vector2 Grab(TableDriver d, string pile, int index)
    {
        // The grab point lies near the card's top edge, 6% of its height down but at least 3
        // pixels, because cards lower in a column cover the rest. A height of 100 gives 6 pixels,
        // a height of 40 gives 3.
        var ch = d.LuaNumber($"return {TableDriver.Table}.layout.ch");
        return d.CardCentre(pile, index, dyFromTop: Math.Max(3, ch * 0.06f));
    }

    private static Vector2 DropOn(TableDriver d, string pile)
    {
        // The length is also the index of the last card, so the drop aims at the top card. An
        // empty pile gives 0, which CardCentre takes as the pile's slot.
        var n = SolverLine.PileLength(d, pile);
        return d.CardCentre(pile, n);
    }

    /// <summary>Plays one solver move with the mouse: clicks on the stock, drags for the rest.</summary>
    private static void PlayWithMouse(TableDriver d, SolverMove m)
    {
        // Translate reads pile lengths and foundation tops from the live table, so it has to run
        // before the move is played and after the previous one has settled.
        var (kind, from, index, to) = SolverLine.Translate(d, m);
        var before = d.LuaNumber($"return {TableDriver.Table}.game:historyLength()");
        if (kind == "draw")
            d.Click(d.CardCentre("stock", 0));
        else
        {
            var grab = Grab(d, from, index);
            // The release point keeps the grab's offset from the card's centre: a card held 40
            // pixels above its centre is released 40 pixels above the target's centre.
            var target = DropOn(d, to);
            // the run lands where its bottom card's top-left meets the target's
            d.Drag(grab, target + (grab - d.CardCentre(from, index)));
        }
        d.Settle();
        // One more history entry proves that the move was taken. A refused drop leaves the count
        // as it was, and the message then quotes the table's toast.
        var after = d.LuaNumber($"return {TableDriver.Table}.game:historyLength()");
        Assert.True(after == before + 1, $"The move {m} ({kind} {from}:{index} -> {to}) was not played; the table says: {d.LuaText($"return {TableDriver.Table}.hud.toast.Value")}");
    }

    [Fact]
    public void A_deal_is_won_with_the_mouse_along_a_solver_line_and_counted_in_the_statistics()
    {
        using var d = new TableDriver();
        NoAutoMoves(d);
        var line = SolverLine.Solve(d);
        foreach (var m in line) PlayWithMouse(d, m);

        Assert.True(d.Lua($"return {TableDriver.Table}.game:isWon()") is true);
        d.StepUntil("the win screen shows", () => GameObject.Find("ContentRoot/WinCanvas") is not null);
        d.Step(30);
        d.Shot("win-cascade");
        d.Step(200);
        d.Shot("win");
        Assert.Equal(1, d.LuaNumber("return Application.app.stats:summary({}).won"));
        Assert.Equal(1, d.LuaNumber("return Application.app.stats:summary({}).played"));
        Assert.Empty(d.Errors);

        // A new game from the win screen deals again.
        var won = Position(d);
        // The panel is waited for separately from the win canvas, since its button can only be
        // clicked once the panel exists.
        d.StepUntil("the win numbers show", () => GameObject.Find("ContentRoot/WinPanel") is not null);
        ClickObject(d, "ContentRoot/WinPanel/Panel/NewGame");
        Assert.NotNull(GameObject.Find("ContentRoot/NewGameCanvas"));
        ClickObject(d, "ContentRoot/NewGameCanvas/Panel/Deal");
        // One screen left means the win and new game screens are closed and the table is the only
        // one, so reads through items[1] see the new deal.
        Assert.Equal(1, d.LuaNumber("return Application.screens:size()"));
        d.Settle();
        Assert.NotEqual(won, Position(d));
        Assert.True(d.Lua($"return {TableDriver.Table}.game:isWon()") is false);
    }

    [Fact]
    public void Finish_plays_out_the_game_once_every_column_card_is_face_up()
    {
        using var d = new TableDriver();
        NoAutoMoves(d);
        foreach (var m in SolverLine.Solve(d))
        {
            // Checked before each move, so the line stops at the first position where columnsUp
            // answers true and the remaining cards are left for Finish.
            if (d.Lua($"local S = require('game.screens.TableScreen') return S.columnsUp({TableDriver.Table}.game.t)") is true) break;
            PlayWithMouse(d, m);
        }
        d.Key(KeyCode.F);
        // a card at a time, each flight landing before the next: a long finish takes a while
        d.StepUntil("the finish has played out", () => !d.Busy(), 4000);
        Assert.True(d.Lua($"return {TableDriver.Table}.game:isWon()") is true, "Finish did not play the game out: " + d.LuaText($"return {TableDriver.Table}.hud.toast.Value"));
        d.StepUntil("the win screen shows", () => GameObject.Find("ContentRoot/WinCanvas") is not null);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void The_same_deal_is_won_with_the_keyboard_alone()
    {
        using var d = new TableDriver();
        NoAutoMoves(d);
        // The whole line is solved from the starting deal, so every move of it has to be played in
        // order and none skipped.
        var line = SolverLine.Solve(d);
        foreach (var m in line)
        {
            var (kind, from, index, to) = SolverLine.Translate(d, m);
            // Translate gives "draw" for both a draw and a recycle of the stock, so the D key has
            // to serve for both.
            if (kind == "draw") d.Key(KeyCode.D);
            else
            {
                // Focus goes to the exact card that starts the run, and Enter picks it up. The
                // target is asked for with index 0, which accepts any card of that pile, and Space
                // puts the run down.
                FocusOn(d, from, index);
                d.Key(KeyCode.Enter);
                FocusOn(d, to, 0);
                d.Key(KeyCode.Space);
            }
            d.Settle();
        }
        Assert.True(d.Lua($"return {TableDriver.Table}.game:isWon()") is true, "the keyboard line did not win");
        Assert.Empty(d.Errors);
    }

    /// <summary>Walks the keyboard focus to a pile (and, in a column, to a card) with the arrow keys alone.</summary>
    private static void FocusOn(TableDriver d, string pile, int index)
    {
        // The limit of 60 presses turns a focus that is stuck or circling into a failed test
        // instead of an endless loop.
        for (var presses = 0; presses < 60; presses++)
        {
            // The answer is either "off" or a pile and an index, such as "t3 5". While keyboard
            // mode is off, a right arrow is pressed and the state read again, so that press also
            // counts toward the limit.
            var state = d.LuaText($"local s = {TableDriver.Table} if not s.keyboard then return 'off' end local p, i = s:focusTarget() return p .. ' ' .. i");
            if (state == "off") { d.Key(KeyCode.RightArrow); continue; }
            var parts = state.Split(' ');
            var (here, at) = (parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            if (here == pile)
            {
                // Only columns need an exact card. Index 0 accepts wherever the focus stands in
                // the pile, and the stock, waste and foundations are reached as soon as the pile
                // matches.
                if (index == 0 || at == index || !pile.StartsWith('t')) return;
                // Indices grow down the column: from card 6 to card 4 takes two presses of the up
                // arrow.
                d.Key(at > index ? KeyCode.UpArrow : KeyCode.DownArrow);
                continue;
            }
            var hereColumn = here.StartsWith('t');
            var thereColumn = pile.StartsWith('t');
            // The columns lie below the stock, waste and foundations. The row is changed first,
            // and left or right is chosen only once the focus is in the same row as the target.
            if (hereColumn != thereColumn)
                d.Key(thereColumn ? KeyCode.DownArrow : KeyCode.UpArrow);
            else
                d.Key(Order(here) < Order(pile) ? KeyCode.RightArrow : KeyCode.LeftArrow);
        }
        throw new Xunit.Sdk.XunitException($"The focus never reached {pile}:{index}.");
    }

    /// <summary>
    /// Left-to-right rank used only to compare piles of one row. From f2, rank 3, to waste, rank 1,
    /// the left arrow is pressed.
    /// </summary>
    private static int Order(string pile) => Array.IndexOf(new[] { "stock", "waste", "f1", "f2", "f3", "f4", "t1", "t2", "t3", "t4", "t5", "t6", "t7" }, pile);

    [Fact]
    public void A_game_killed_between_two_moves_resumes_with_its_position_and_history()
    {
        // A new folder for each run keeps the save of another run out. Both drivers get the same
        // one, which is how the second finds the first one's game.
        var dataDir = Path.Combine(Path.GetTempPath(), "klondike-resume-" + Guid.NewGuid().ToString("N"));
        try
        {
            string position, deal;
            long history;
            using (var d = new TableDriver(dataDir))
            {
                NoAutoMoves(d);
                // Take plays at most 12 moves, enough to leave a history without finishing the
                // deal; a shorter line would simply be played whole.
                foreach (var m in SolverLine.Solve(d).Take(12)) PlayWithMouse(d, m);
                position = Position(d);
                history = d.LuaNumber($"return {TableDriver.Table}.game:historyLength()");
                deal = d.LuaText($"return {TableDriver.Table}.deal.code");
                // no goodbye: the driver drops the engine as a killed process would
            }
            using (var d = new TableDriver(dataDir))
            {
                // Position, history length and deal code are compared separately, since a matching
                // layout alone would not show that the moves leading to it were kept.
                Assert.Equal(position, Position(d));
                Assert.Equal(history, d.LuaNumber($"return {TableDriver.Table}.game:historyLength()"));
                Assert.Equal(deal, d.LuaText($"return {TableDriver.Table}.deal.code"));
                // the history came back too: undo walks all the way to the deal
                for (var i = 0; i < history; i++) d.Key(KeyCode.Z, KeyCode.LeftControl);
                d.Settle();
                Assert.Equal(0, d.LuaNumber($"return {TableDriver.Table}.game:historyLength()"));
                // A new game is built in Lua from the same deal, and its key is what the table
                // must show after the last undo.
                Assert.Equal(d.LuaText($"local G = require('game.model.Game') local g = G.new({{ deal = {TableDriver.Table}.game.deal }}) return g.t:key()"), Position(d));
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quick_control_chord_undoes_and_redoes_in_one_frame_or_split_over_two(bool split)
    {
        using var d = new TableDriver();
        NoAutoMoves(d);
        d.Click(d.CardCentre("stock", 0));
        Assert.Equal(1, d.LuaNumber($"return {TableDriver.Table}.game:historyLength()"));
        // A key tool (or a remote desktop) can send the whole chord inside one frame, or press the
        // modifier in one frame and the key, and both releases, in the next.
        void Chord(KeyCode key)
        {
            // In the split case Control goes down alone and a frame passes. The key's press and
            // both releases then share the next frame, so Control is already up when that frame's
            // events are through.
            if (split)
            {
                d.Backend.Enqueue(s => s.PressKey(KeyCode.LeftControl));
                d.Step(1);
                d.Backend.Enqueue(s => { s.PressKey(key); s.ReleaseKey(key); s.ReleaseKey(KeyCode.LeftControl); });
            }
            else d.Backend.Enqueue(s => { s.PressKey(KeyCode.LeftControl); s.PressKey(key); s.ReleaseKey(key); s.ReleaseKey(KeyCode.LeftControl); });
            d.Step(2);
        }

        // The single draw is undone, from 1 to 0, and then redone, from 0 to 1, so a chord that is
        // lost or handled twice shows in the count.
        Chord(KeyCode.Z);
        Assert.Equal(0, d.LuaNumber($"return {TableDriver.Table}.game:historyLength()"));
        Chord(KeyCode.Y);
        Assert.Equal(1, d.LuaNumber($"return {TableDriver.Table}.game:historyLength()"));
    }

    [Fact]
    public void A_damaged_save_is_kept_aside_and_a_fresh_game_starts()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "klondike-damaged-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var d = new TableDriver(dataDir))
                d.Click(d.CardCentre("stock", 0));
            // The broken text is written after the first driver is gone and before the second
            // starts, so it replaces the save of the one drawn card and is what the second driver
            // loads.
            Preferences.SetString("klondike.save", "{\"deal\": [1, 2, tru");
            Assert.True(Preferences.Save());
            using (var d = new TableDriver(dataDir))
            {
                // The first driver made one move, so a count of 0 shows that a fresh game began.
                // The broken text must be found unchanged under the second key.
                Assert.Equal(0, d.LuaNumber($"return {TableDriver.Table}.game:historyLength()"));
                Assert.Equal("{\"deal\": [1, 2, tru", Preferences.GetString("klondike.save.damaged"));
                Assert.Empty(d.Errors);
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    private static void ClickObject(TableDriver d, string path)
    {
        // The cast needs an object with a RectTransform. A missing path throws with the path in
        // its message, rather than failing later on a null.
        var rt = (Engine.UI.RectTransform)(GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"Nothing at '{path}'.")).Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the centre of the object.
        d.Click(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        d.Step(2);
    }
}
