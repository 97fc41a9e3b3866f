using System.Numerics;

namespace Klondike.Game.Tests.Play;

/// <summary>Tap to move on the real table: the best place first, the next place on a second tap.</summary>
public sealed class TapToMoveTests
{
    private const string T = TableDriver.Table;

    // 7 of hearts on the waste; black 8s on columns 2 and 3; everything else in the stock (the drag tests use it too).
    internal const string Position = @"
local s = Application.screens.items[1]
local g = s.game
local t = g.t
local seven, eightS, eightC = 2 * 13 + 6, 3 * 13 + 7, 0 * 13 + 7
local rest = {}
for c = 0, 51 do if c ~= seven and c ~= eightS and c ~= eightC then rest[#rest + 1] = c end end
for i = 1, 7 do t.t[i] = { down = 0 } end
for i = 1, 4 do t.f[i] = {} end
t.t[2] = { eightS, down = 0 }
t.t[3] = { eightC, down = 0 }
t.waste = { seven }
t.stock = rest
g.started = true
s.view:sync(g, { instant = true })";

    [Fact]
    public void A_tap_sends_the_card_to_its_first_place_and_a_second_tap_to_the_next_as_one_move()
    {
        using var d = new TableDriver();
        d.Lua(Position);
        d.Step(2);
        d.Click(d.CardCentre("waste", 1));
        d.Settle();
        Assert.Equal("t2", d.LuaText($"local t = {T}.game.t for i = 1, 7 do if t.t[i][#t.t[i]] == 32 then return 't' .. i end end"));
        var history = d.LuaNumber($"return {T}.game:historyLength()");

        d.Click(d.CardCentre("t2", 2));
        d.Settle();
        Assert.Equal("t3", d.LuaText($"local t = {T}.game.t for i = 1, 7 do if t.t[i][#t.t[i]] == 32 then return 't' .. i end end"));
        // the second place replaced the first: still one move in the history
        Assert.Equal(history, d.LuaNumber($"return {T}.game:historyLength()"));
        Assert.Empty(d.Errors);
    }
}
