namespace Klondike.Game.Tests.Play;

/// <summary>Drags on the real table that end where the run may not go.</summary>
public sealed class DragTests
{
    private const string T = TableDriver.Table;

    // Where the waste's card is drawn now (its image), in canvas pixels.
    private const string WasteCardImage = $"local s = {T} local p = s.view.cards[s.game.t.waste[#s.game.t.waste]].rt.AnchoredPosition return string.format('%.1f,%.1f', p.X, p.Y)";

    [Theory]
    [InlineData("onto the empty felt", 0.5f, 0.75f)]
    [InlineData("onto an empty column, which takes only a king", 0, 0)]
    public void A_run_dropped_where_it_may_not_go_flies_back_to_its_pile(string where, float feltX, float feltY)
    {
        using var d = new TableDriver();
        d.Lua(TapToMoveTests.Position);
        d.Step(2);
        var home = d.LuaText(WasteCardImage);
        var from = d.CardCentre("waste", 1);
        var to = feltX > 0 ? new System.Numerics.Vector2(Engine.Core.Screen.Width * feltX, Engine.Core.Screen.Height * (1 - feltY)) : d.CardCentre("t1", 0);

        d.Drag(from, to);
        d.Settle();

        Assert.True(d.LuaText($"return #{T}.game.t.waste") == "1", "the card left the waste " + where);
        Assert.Equal(home, d.LuaText(WasteCardImage));
        Assert.Empty(d.Errors);
    }
}
