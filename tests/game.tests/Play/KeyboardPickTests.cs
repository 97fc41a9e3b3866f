/*
 * Plays the table with key presses through TableDriver and tells the pick mark from the focus mark
 * by reading their state and positions through Lua. One test carries a card from the waste to a
 * column, picks it up again and undoes the move while it is held. The other checks that Enter does
 * not press the undo button again after a mouse click on it.
 */
using Engine.Core;

namespace Klondike.Game.Tests.Play;

/// <summary>Playing from the keyboard on the real table: the card picked up stays marked while its place is chosen.</summary>
public sealed class KeyboardPickTests
{
    private const string T = TableDriver.Table;
    private const string Mark = T + ".view.pickedMark";

    [Fact]
    public void The_picked_card_stays_marked_until_it_is_put_down_or_the_table_changes_under_it()
    {
        using var d = new TableDriver();
        d.Lua(TapToMoveTests.Position);
        // Keyboard mode and the focus are set directly in Lua, so the first Enter acts on the
        // waste card. Focus alone must not show the pick mark.
        d.Lua($"{T}.keyboard = true {T}.focus = {{ pile = 'waste' }} {T}:showFocus()");
        d.Step(2);
        Assert.False(Active(d));

        d.Key(KeyCode.Enter);
        var at = Place(d, Mark);
        Assert.True(Active(d));
        d.Key(KeyCode.RightArrow);
        d.Key(KeyCode.RightArrow);
        // The focus went on; the mark stays on the waste card.
        Assert.True(Active(d));
        Assert.Equal(at, Place(d, Mark));
        Assert.NotEqual(at, Place(d, T + ".view.focusMark"));

        d.Lua($"{T}.focus = {{ pile = 't2' }} {T}:showFocus()");
        d.Key(KeyCode.Enter);
        d.Settle();
        // Card 32 is the seven of hearts of the position, 2 * 13 + 6, now last in column 2.
        Assert.Equal(32, d.LuaNumber($"local p = {T}.game.t.t[2] return p[#p]"));
        Assert.False(Active(d));

        // Picked up again and an undo moves it back: nothing is held any more.
        d.Key(KeyCode.Enter);
        Assert.True(Active(d));
        d.Key(KeyCode.U);
        d.Settle();
        Assert.False(Active(d));
        Assert.True(d.Lua($"return {T}.picked == nil") is true);
        Assert.Empty(d.Errors);
    }

    private static bool Active(TableDriver d) => d.Lua($"return {Mark}.GameObject.ActiveSelf") is true;

    private static string Place(TableDriver d, string mark) =>
        d.LuaText($"local p = {mark}.Transform.AnchoredPosition return string.format('%.1f,%.1f', p.X, p.Y)");

    [Fact]
    public void Enter_after_a_bar_button_was_clicked_is_the_keyboard_s_not_that_button_s_again()
    {
        using var d = new TableDriver();
        d.Click(d.CardCentre("stock", 0));
        d.Settle();
        d.Click(d.CardCentre("stock", 0));
        d.Settle();
        d.Click("ContentRoot/TableCanvas/BottomBar/Button_undo");
        d.Settle();
        // Two stock clicks make two history entries and the clicked undo takes one back. If Enter
        // pressed the button again, the 1 would become 0.
        Assert.Equal(1, d.LuaNumber($"return {T}.game:historyLength()"));

        d.Key(KeyCode.Enter);
        d.Settle();
        Assert.Equal(1, d.LuaNumber($"return {T}.game:historyLength()"));
        Assert.True(d.Lua($"return {T}.keyboard") is true);
        Assert.Empty(d.Errors);
    }
}
