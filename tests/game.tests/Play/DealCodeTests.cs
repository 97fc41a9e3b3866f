using Decklore;
using Engine.Core;

namespace Klondike.Game.Tests.Play;

/// <summary>Deal codes typed back in from the menu's "Play a code".</summary>
public sealed class DealCodeTests
{
    private const string T = TableDriver.Table;

    private static void Type(TableDriver d, string text)
    {
        d.Lua("Application.app.openPlayDeal()");
        d.Step();
        d.Backend.Enqueue(s => s.TypedText = text);
        d.Step();
        d.Key(KeyCode.Enter);
        d.Settle();
    }

    [Theory]
    [InlineData("D3-123456", "D3-123456")]
    [InlineData(" d1 - 987654321012 ", "D1-987654321012")]
    [InlineData("D1-a17", "D1-a17")]
    public void A_typed_code_deals_that_deal_again(string typed, string code)
    {
        using var d = new TableDriver();
        Type(d, typed.Replace(" ", ""));
        Assert.Equal(1, d.LuaNumber("return Application.screens:size()"));
        Assert.Equal(code, d.LuaText($"return {T}.deal.code"));
        var cards = d.LuaText($"return table.concat({T}.game.deal, ',')");
        if (code.Split('-')[1].All(char.IsDigit))
        {
            var expected = SolverCard.FromPile(RandomPile.Decode(long.Parse(code.Split('-')[1], System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(string.Join(',', expected), cards);
        }
        Assert.Equal(code.StartsWith("D3", StringComparison.Ordinal) ? 3 : 1, d.LuaNumber($"return {T}.game.opts.draw"));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void A_code_that_names_no_deal_is_refused_with_a_reason_and_the_game_stays()
    {
        using var d = new TableDriver();
        var before = d.LuaText($"return {T}.deal.code");
        Type(d, "D2-xyz");
        Assert.Equal(2, d.LuaNumber("return Application.screens:size()"));
        Assert.StartsWith("A deal code starts with D1 or D3", d.LuaText("return Application.screens:top().error.Value"));
        Assert.Equal(before, d.LuaText($"return {T}.deal.code"));
    }

    [Fact]
    public void Enter_after_a_code_typed_in_the_dialog_the_menu_opened_plays_it_and_presses_no_menu_button()
    {
        using var d = new TableDriver();
        d.Key(KeyCode.Escape);
        // Clicked, the menu's button is the selected one while the dialog is open over it.
        d.Click("ContentRoot/MenuCanvas/Panel/PlayDeal");
        Assert.NotNull(GameObject.Find("ContentRoot/PlayDealCanvas"));
        d.Backend.Enqueue(s => s.TypedText = "d3-77");
        d.Step();
        d.Key(KeyCode.Enter);
        d.Settle();

        Assert.Equal(1, d.LuaNumber("return Application.screens:size()"));
        Assert.Equal("D3-77", d.LuaText($"return {T}.deal.code"));
        Assert.Null(GameObject.Find("ContentRoot/PlayDealCanvas"));
        Assert.Empty(d.Errors);
    }
}
