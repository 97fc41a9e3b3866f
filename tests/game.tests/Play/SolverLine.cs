using System.Globalization;
using Decklore;

namespace Klondike.Game.Tests.Play;

/// <summary>A winning line of the solver for the deal on the table, as moves between the game's pile ids.</summary>
public static class SolverLine
{
    public sealed record Step(string Kind, string From, int Count, string To, int Card);

    public static IReadOnlyList<SolverMove> Solve(TableDriver d)
    {
        var deal = d.LuaText($"return table.concat({TableDriver.Table}.game.deal, ',')")
            .Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var draw = (int)d.LuaNumber($"return {TableDriver.Table}.game.opts.draw");
        var result = new KlondikeSolver().SolveDeal(deal, new SolverOptions { DrawCount = draw, NodeLimit = 2_000_000 });
        Assert.Equal(SolverVerdict.Winnable, result.Verdict);
        return result.Moves;
    }

    /// <summary>The foundation slot ("f1".."f4") a card goes to now: the one of its suit, else the first empty one.</summary>
    public static string FoundationFor(TableDriver d, int card) =>
        d.LuaText($"local t = {TableDriver.Table}.game.t local s = {card} // 13 for i = 1, 4 do local p = t.f[i] if #p > 0 and p[#p] // 13 == s then return 'f' .. i end end for i = 1, 4 do if #t.f[i] == 0 then return 'f' .. i end end");

    /// <summary>The foundation slot holding a card on top.</summary>
    public static string FoundationHolding(TableDriver d, int card) =>
        d.LuaText($"local t = {TableDriver.Table}.game.t for i = 1, 4 do local p = t.f[i] if p[#p] == {card} then return 'f' .. i end end");

    public static int PileLength(TableDriver d, string pile) => (int)d.LuaNumber($"return #{TableDriver.Table}.game.t:pile('{pile}')");

    /// <summary>The move in the game's terms: the pile and index the run starts at, and the target pile.</summary>
    public static (string Kind, string From, int Index, string To) Translate(TableDriver d, SolverMove m)
    {
        switch (m.Kind)
        {
            case SolverMoveKind.Draw:
            case SolverMoveKind.Recycle:
                return ("draw", "stock", 0, "");
            case SolverMoveKind.WasteToTableau:
                return ("move", "waste", PileLength(d, "waste"), "t" + (m.To + 1));
            case SolverMoveKind.WasteToFoundation:
                return ("move", "waste", PileLength(d, "waste"), FoundationFor(d, m.Card));
            case SolverMoveKind.TableauToFoundation:
                {
                    var from = "t" + (m.From + 1);
                    return ("move", from, PileLength(d, from), FoundationFor(d, m.Card));
                }
            case SolverMoveKind.TableauToTableau:
                {
                    var from = "t" + (m.From + 1);
                    return ("move", from, PileLength(d, from) - m.Count + 1, "t" + (m.To + 1));
                }
            case SolverMoveKind.FoundationToTableau:
                {
                    var from = FoundationHolding(d, m.Card);
                    return ("move", from, PileLength(d, from), "t" + (m.To + 1));
                }
            default:
                throw new InvalidOperationException($"Unknown solver move {m}.");
        }
    }
}
