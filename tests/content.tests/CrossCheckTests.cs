using System.Text.Json;
using Decklore;

namespace Content.Tests;

/// <summary>
/// The Lua rules against the deal library's solver: the same deal layout, the same verdict on
/// every move of a table of positions, and the solver's winning lines playable move by move.
/// </summary>
public sealed class CrossCheckTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    static string LuaDeal(IReadOnlyList<int> deal) => "{" + string.Join(",", deal) + "}";

    [Fact]
    public void The_table_lays_a_deal_out_as_the_library_and_the_layout_file_say()
    {
        int[] deal = SolverCard.FromPile(RandomPile.Decode(20261225));
        var described = (string)_lua.Value($"""
            local F = require("Fixture")
            return F.describe(require("game.model.Table").fromDeal({LuaDeal(deal)}))
            """)!;
        Assert.Equal(Describe(KlondikePosition.FromDeal(deal)), described);

        using var layout = JsonDocument.Parse(File.ReadAllText(Path.Combine(PureLua.ContentRoot, "seeds", "deal_layout.json")));
        var columns = layout.RootElement.GetProperty("columns").EnumerateArray()
            .Select(c => string.Join(",", c.EnumerateArray().Select(p => p.GetInt32()))).ToArray();
        var stock = string.Join(",", layout.RootElement.GetProperty("stock").EnumerateArray().Select(p => p.GetInt32()));
        var library = Enumerable.Range(0, DealLayout.ColumnCount)
            .Select(c => string.Join(",", DealLayout.ColumnIndices(c).Select(i => i + 1))).ToArray();
        var libraryStock = string.Join(",", Enumerable.Range(0, DealLayout.StockCount).Select(n => DealLayout.StockIndex(n) + 1));
        var lua = _lua.Run("""
            local L = require("game.model.Table").LAYOUT
            local cols = {}
            for c = 1, 7 do cols[c] = table.concat(L.columns[c], ",") end
            return table.concat(cols, ";"), table.concat(L.stock, ",")
            """);

        Assert.Equal(library, columns);
        Assert.Equal(libraryStock, stock);
        Assert.Equal([string.Join(";", library), libraryStock], lua);
    }

    /// <summary>The solver's position in the Fixture.describe form.</summary>
    static string Describe(KlondikePosition p)
    {
        var parts = new List<string>
        {
            string.Join(",", Enumerable.Reverse(p.Stock)),
            string.Join(",", p.Waste),
        };
        // Foundations are by suit in the library; the Lua deal puts nothing up, so order is moot here.
        for (int s = 0; s < 4; s++)
            parts.Add(string.Join(",", Enumerable.Range(0, p.Foundation[s]).Select(r => s * 13 + r)));
        for (int c = 0; c < DealLayout.ColumnCount; c++)
            parts.Add(p.FaceDown[c].Count + ":" + string.Join(",", p.FaceDown[c].Concat(p.FaceUp[c])));
        return string.Join(";", parts);
    }

    /// <summary>The library's position of a Fixture.describe line.</summary>
    static KlondikePosition Parse(string line)
    {
        var parts = line.Split(';');
        static List<int> Cards(string text) => text.Length == 0 ? [] : text.Split(',').Select(int.Parse).ToList();
        var p = new KlondikePosition();
        p.Stock.AddRange(Enumerable.Reverse(Cards(parts[0])));
        p.Waste.AddRange(Cards(parts[1]));
        for (int f = 0; f < 4; f++)
        {
            var cards = Cards(parts[2 + f]);
            if (cards.Count > 0)
                p.Foundation[SolverCard.Suit(cards[0])] = cards.Count;
        }
        for (int c = 0; c < DealLayout.ColumnCount; c++)
        {
            var col = parts[6 + c].Split(':');
            int down = int.Parse(col[0]);
            var cards = Cards(col[1]);
            p.FaceDown[c].AddRange(cards.Take(down));
            p.FaceUp[c].AddRange(cards.Skip(down));
        }
        return p;
    }

    /// <summary>Whether the library's move checker lets the move be played (it throws on a fault).</summary>
    static bool LibraryAllows(KlondikePosition p, Action<PlayTable> move)
    {
        var table = new PlayTable(p, 1);
        try
        {
            move(table);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    [Fact]
    public void Every_move_of_a_table_of_positions_gets_the_same_verdict_from_both_rule_sets()
    {
        // Positions from seeded random play: foundations, emptied columns and long runs come up.
        var lines = (string)_lua.Value("""
            local F = require("Fixture")
            local Game = require("game.model.Game")
            local RandomPlay = require("RandomPlay")
            local out = {}
            for seed = 1, 6 do
                local g = Game.new{ deal = F.shuffled(seed * 7919) }
                for _ = 1, 20 do
                    RandomPlay.run(g, seed * 31 + #out, 15)
                    out[#out + 1] = F.describe(g.t)
                end
            end
            return table.concat(out, "\n")
            """)!;
        var positions = lines.Split('\n');
        // Every move the library can name, asked of both: (Lua from, index, to), library move.
        var disagreements = new List<string>();
        var tally = new Dictionary<string, int[]>();
        // The checks of one position, asked of Lua in one chunk.
        var checks = new List<(string Kind, string Lua, bool Library)>();
        void Compare(string line, string kind, string luaCheck, bool library) => checks.Add((kind, luaCheck, library));
        void Settle(string line)
        {
            var chunk = new System.Text.StringBuilder("local r = {}\n");
            foreach (var c in checks)
                chunk.Append("r[#r + 1] = (function() ").Append(c.Lua).Append(" end)() and '1' or '0'\n");
            chunk.Append("return table.concat(r)");
            var verdicts = (string)_lua.Value(chunk.ToString())!;
            for (int i = 0; i < checks.Count; i++)
            {
                var (kind, _, library) = checks[i];
                bool lua = verdicts[i] == '1';
                if (!tally.TryGetValue(kind, out var counts))
                    tally[kind] = counts = new int[2];
                counts[lua ? 1 : 0]++;
                if (lua != library)
                    disagreements.Add($"{kind} #{i}: Lua {lua}, library {library} in {line}");
            }
            checks.Clear();
        }

        foreach (var line in positions)
        {
            var p = Parse(line);
            _lua.State["line"] = line;
            _lua.Run("""
                local F = require("Fixture")
                local t = require("game.model.Table").new()
                local ids = require("game.model.Table").IDS
                local i = 0
                for part in (line .. ";"):gmatch("([^;]*);") do
                    i = i + 1
                    local pile = t:pile(ids[i])
                    local down, cards = part:match("^(%d+):(.*)$")
                    if down then pile.down = tonumber(down) else cards = part end
                    for c in cards:gmatch("%d+") do pile[#pile + 1] = tonumber(c) end
                end
                current = t
                """);
            const string Can = "return (require('game.rules.Klondike').canMove(current, ";
            const string AnyFoundation = "local K = require('game.rules.Klondike') for f = 1, 4 do if K.canMove(current, ";
            Compare(line, "draw", "return #current.stock > 0", LibraryAllows(p, t => t.Draw()));
            Compare(line, "recycle", "local ok, kind = require('game.rules.Klondike').canDraw(current) return ok and kind == 'recycle'",
                LibraryAllows(p, t => t.Recycle()));
            if (p.Waste.Count > 0)
            {
                Compare(line, "waste->f", AnyFoundation + "'waste', #current.waste, 'f' .. f) then return true end end return false",
                    LibraryAllows(p, t => t.WasteToFoundation()));
                for (int to = 0; to < 7; to++)
                    Compare(line, "waste->t", Can + $"'waste', #current.waste, 't{to + 1}'))", LibraryAllows(p, t => t.WasteToTableau(to)));
            }
            for (int from = 0; from < 7; from++)
            {
                int size = p.FaceDown[from].Count + p.FaceUp[from].Count;
                if (size == 0)
                    continue;
                Compare(line, "t->f", AnyFoundation + $"'t{from + 1}', {size}, 'f' .. f) then return true end end return false",
                    LibraryAllows(p, t => t.TableauToFoundation(from)));
                for (int to = 0; to < 7; to++)
                {
                    if (to == from)
                        continue;
                    for (int count = 1; count <= size; count++)
                    {
                        int f = from, d = to, n = count;
                        Compare(line, "t->t", Can + $"'t{from + 1}', {size - count + 1}, 't{to + 1}'))",
                            LibraryAllows(p, t => t.TableauToTableau(f, d, n)));
                    }
                }
            }
            for (int suit = 0; suit < 4; suit++)
            {
                if (p.Foundation[suit] == 0)
                    continue;
                for (int to = 0; to < 7; to++)
                {
                    int s = suit, d = to;
                    Compare(line, "f->t", $$"""
                        for f = 1, 4 do
                            local pile = current.f[f]
                            if #pile > 0 and pile[1] // 13 == {{suit}} then
                                return (require('game.rules.Klondike').canMove(current, 'f' .. f, #pile, 't{{to + 1}}'))
                            end
                        end
                        """, LibraryAllows(p, t => t.FoundationToTableau(s, d)));
                }
            }
            Settle(line);
        }

        Assert.Empty(disagreements);
        // The table is only worth something if each kind of move was met both allowed and refused.
        foreach (var kind in new[] { "draw", "recycle", "waste->f", "waste->t", "t->f", "t->t", "f->t" })
        {
            Assert.True(tally.TryGetValue(kind, out var counts) && counts[0] > 0 && counts[1] > 0,
                $"{kind}: refused {counts?[0] ?? 0}, allowed {counts?[1] ?? 0} times over {positions.Length} positions");
        }
    }

    /// <summary>The deal of a seed table item, by its id.</summary>
    static int[] TableDeal(string file, string seedId)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(PureLua.ContentRoot, "seeds", file)));
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.GetProperty("seed_id").GetString() == seedId)
                return SolverCard.FromLetters(item.GetProperty("draw_sort").GetString()!);
        }
        throw new InvalidOperationException($"No deal {seedId} in {file}.");
    }

    [Theory]
    [InlineData("decklore_config.json", "a1", 1)]
    [InlineData("decklore_config.json", "a2", 1)]
    [InlineData("solitaire_normal3_config.json", "b1", 3)]
    [InlineData("solitaire_normal3_config.json", "b2", 3)]
    public void Every_move_of_a_solver_winning_line_is_legal_in_the_game_and_the_line_wins(string file, string seedId, int draw)
    {
        int[] deal = TableDeal(file, seedId);
        var result = new KlondikeSolver().SolveDeal(deal, new SolverOptions { DrawCount = draw });
        Assert.Equal(SolverVerdict.Winnable, result.Verdict);
        string line = string.Join(";", result.Moves.Select(m => $"{(int)m.Kind},{m.From},{m.To},{m.Count},{m.Card}"));

        var played = _lua.Run($$"""
            local F = require("Fixture")
            local g = require("game.model.Game").new{ deal = {{LuaDeal(deal)}}, draw = {{draw}} }
            local n, why = F.playSolverLine(g, "{{line}}")
            return n, why, g.won
            """);

        Assert.Equal([(long)result.Moves.Count, null, true], played);
    }

    [Fact]
    public void A_seed_table_deal_is_not_the_random_deal_of_its_number_so_codes_name_table_deals_by_id()
    {
        // The tables' deals come from the table builder's own shuffle; the number in an id (the
        // deal document's "seed") does not reproduce them through the random deal of a number.
        int[] table = TableDeal("solitaire_normal3_config.json", "b1");
        int[] random = SolverCard.FromPile(RandomPile.Decode(1));

        Assert.NotEqual(table, random);
        var parsed = _lua.Run("return require('game.model.DealCode').parse(require('game.model.DealCode').format(3, 'b1'))");
        Assert.Equal([3L, "b1", "seedId"], parsed);
    }
}
