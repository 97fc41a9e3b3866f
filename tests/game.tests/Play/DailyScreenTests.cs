using System.Numerics;
using Engine.Core;

namespace Klondike.Game.Tests.Play;

/// <summary>The daily challenge calendar on the real content: months turn with a swipe, a day's challenge deals.</summary>
public sealed class DailyScreenTests
{
    private static Vector2 Centre(string path)
    {
        var rt = (Engine.UI.RectTransform)(GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"Nothing at '{path}'.")).Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    [Fact]
    public void A_swipe_to_the_right_shows_the_month_before_and_a_challenge_of_the_day_deals_it()
    {
        using var d = new TableDriver();
        d.Lua("Application.app.openDaily()");
        d.Step(2);
        var month = d.LuaText("return Application.screens:top().monthText.Value");
        var expected = d.LuaText("local s = Application.screens:top() local D = require('game.model.Daily') local y, m = D.addMonths(s.year, s.month, -1) return y * 100 + m");
        var centre = Centre("ContentRoot/DailyCanvas/Panel/MonthSwipe");
        d.Drag(centre - new Vector2(150, 0), centre + new Vector2(150, 0), 8);
        var after = d.LuaText("local s = Application.screens:top() return s.year * 100 + s.month");
        Assert.Equal(expected, after);
        Assert.NotEqual(month, d.LuaText("return Application.screens:top().monthText.Value"));

        // The first challenge of the day chosen (today) deals on the table, and the screens close.
        d.Lua("local s = Application.screens:top() s:choose(s.today) s:play(1)");
        d.WaitFor("the daily deal is on the table", () => d.LuaText($"return {TableDriver.Table}.deal.kind") == "daily");
        Assert.Equal(1, d.LuaNumber("return Application.screens:size()"));
        Assert.Empty(d.Errors);
    }
}
