using Decklore;

namespace Decklore.Tests.Solver;

public class GamePositionTests
{
    static string L(int card) => SolverCard.ToLetter(card).ToString();

    [Fact]
    public void Deal_text_lists_every_pile_bottom_first_as_the_model_holds_it()
    {
        var deal = SolverCard.FromPile(RandomPile.Decode(1));
        string text = GamePosition.FromDeal(deal, 3).ToText();
        var f = text.Split('|');
        Assert.Equal(16, f.Length);
        Assert.Equal(["3", "*", "1"], f[..3]);
        // The stock's last letter is the next card turned: deal index 28.
        Assert.Equal(24, f[3].Length);
        Assert.Equal(L(deal[28]), f[3][^1..]);
        Assert.Equal(L(deal[51]), f[3][..1]);
        Assert.Equal(["", "", "", "", ""], f[4..9]);
        Assert.Equal("0" + L(deal[0]), f[9]);
        Assert.Equal("1" + L(deal[1]) + L(deal[7]), f[10]);
        Assert.Equal("6" + string.Concat(DealLayout.ColumnIndices(6).Select(i => L(deal[i]))), f[15]);
        Assert.Equal(text, GamePosition.Parse(text).ToText());
    }

    [Fact]
    public void Foundation_slots_keep_the_suit_they_were_given_and_options_round_trip()
    {
        // Built from the forced deal's end: all four suits up, in slots the model chose freely.
        var deal = SolverTests.ForcedOnlyDeal();
        var g = GamePosition.FromDeal(deal, 1, recycles: 2, foundationBack: false);
        var result = new KlondikeSolver().SolveDeal(deal, new SolverOptions { DrawCount = 1 });
        foreach (var m in result.Moves.Take(20))
            g.Play(m);
        string text = g.ToText();
        var back = GamePosition.Parse(text);
        Assert.Equal(text, back.ToText());
        Assert.Equal(2, back.RecyclesLeft);
        Assert.False(back.FoundationBack);
        for (int s = 0; s < 4; s++)
            Assert.Equal(g.SlotSuit(s), back.SlotSuit(s));
    }

    public static TheoryData<string, string, string> BadTexts()
    {
        string good = GamePosition.FromDeal(SolverCard.FromPile(RandomPile.Decode(1)), 1).ToText();
        var f = good.Split('|');
        string With(int field, string value)
        {
            var g = (string[])f.Clone();
            g[field] = value;
            return string.Join('|', g);
        }
        return new()
        {
            { "too few fields", string.Join('|', f[..15]), "16 fields" },
            { "draw 2", With(0, "2"), "draw field" },
            { "negative recycles", With(1, "-1"), "recycles field" },
            { "back flag", With(2, "yes"), "foundation-back" },
            { "digit in the stock", With(3, "1" + f[3][1..]), "stock" },
            { "no face-down count", With(9, f[9][1..]), "t1" },
            { "more face down than cards", With(10, "3" + f[10][1..]), "t2" },
            { "two letters on a foundation", With(5, "AB"), "f1" },
            { "a card twice", With(9, "0" + f[10][^1]), "twice" },
            { "a card missing", With(3, f[3][1..]), "52 cards" },
            { "face-down column with nothing up", With(10, "2" + f[10][1..]), "none face up" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_text_is_refused_naming_what_is_wrong(string name, string text, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => GamePosition.Parse(text));
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {ex.Message}");
    }

    [Fact]
    public void Two_slots_of_one_suit_are_refused()
    {
        // Ace and two of clubs on two slots: the clubs would build on both.
        var f = GamePosition.FromDeal(SolverCard.FromPile(RandomPile.Decode(1)), 1).ToText().Split('|');
        f[5] = "A";
        f[6] = "B";
        var ex = Assert.Throws<FormatException>(() => GamePosition.Parse(string.Join('|', f)));
        Assert.Contains("Two foundation slots", ex.Message);
    }

    [Fact]
    public void Moves_are_spelled_in_the_model_s_pile_ids_with_the_index_of_the_card_moved()
    {
        // Column 7 holds 7 cards (6 down); a run of 2 on top of 3 down cards starts at index 4.
        var deal = SolverCard.FromPile(RandomPile.Decode(1));
        var g = GamePosition.FromDeal(deal, 1);
        Assert.Equal("d", g.Play(new SolverMove(SolverMoveKind.Draw, -1, -1, 1, -1)).ToString());
        Assert.Equal(deal[28], g.Cards.Waste[^1]);
        var legal = Moves.Legal(g);
        foreach (var m in legal)
        {
            var copy = g.Clone();
            var gm = copy.Play(m);
            string expected = m.Kind switch
            {
                SolverMoveKind.Draw or SolverMoveKind.Recycle => "d",
                SolverMoveKind.WasteToTableau => $"waste:1>t{m.To + 1}",
                SolverMoveKind.WasteToFoundation => "waste:1>f1",
                SolverMoveKind.TableauToFoundation => $"t{m.From + 1}:{m.From + 1}>f1",
                SolverMoveKind.TableauToTableau => $"t{m.From + 1}:{m.From + 1}>t{m.To + 1}",
                _ => "?",
            };
            Assert.Equal(expected, gm.ToString());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Legal_moves_agree_with_the_rules_written_out_apart_along_random_games(int draw)
    {
        var rng = new Random(draw);
        for (int deal = 1; deal <= 20; deal++)
        {
            var g = GamePosition.FromDeal(SolverCard.FromPile(RandomPile.Decode(deal)), draw, recycles: 2, foundationBack: deal % 2 == 0);
            for (int k = 0; k < 80; k++)
            {
                var mine = g.LegalMoves().Select(m => g.Clone().Play(m).ToString()).Order().ToList();
                var theirs = Moves.Legal(g).Select(m => g.Clone().Play(m).ToString()).Order().ToList();
                Assert.Equal(theirs, mine);
                if (mine.Count == 0)
                    break;
                var legal = Moves.Legal(g);
                g.Play(legal[rng.Next(legal.Count)]);
            }
        }
    }
}
