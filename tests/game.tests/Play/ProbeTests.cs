/*
 * Reads the face-up state, scale and sprite of the first card of column 1 and the seventh of
 * column 7, then fails with that text as its message, so it never passes.
 */
namespace Klondike.Game.Tests.Play;

public sealed class ProbeTests
{
    [Fact]
    public void Probe()
    {
        using var d = new TableDriver();
        var s = d.LuaText("local s = Application.screens.items[1] local v = s.view local out = {} for _, c in ipairs({s.game.t.t[1][1], s.game.t.t[7][7]}) do local card = v.cards[c] out[#out+1] = tostring(card.up) .. ' ' .. tostring(card.rt.LocalScale.X) .. ' ' .. tostring(card.image.Sprite) end return table.concat(out, ' | ') .. ' flying=' .. v.flying");
        Assert.Fail(s);
    }
}
