/*
 * Plays fixed deals with SimulatedPlayer at the different skill levels and checks that games are
 * repeatable, vary with the seed, obey the rules and are won more often by the strongest level
 * than by the weakest. The games are recorded as lists of Play, which the tests compare or replay
 * on a fresh PlayoutTable. ToPosition turns a replayed table into a KlondikePosition, so that the
 * solver's own validation judges it.
 */
using Decklore;
using SeedTableBuilder;

namespace Klondike.Tools.Tests.SeedTableBuilder;

public class SimulatedPlayerTests
{
    /// <summary>
    /// The first two arguments are fixed, so k alone picks the deal and a failure can be repeated.
    /// </summary>
    static int[] Deal(int k) => DealSource.Deal(20260101, 100 + 1, k);

    public static TheoryData<int> Draws() => new() { 1, 3 };

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_same_deal_skill_and_seed_play_the_same_game(int draw)
    {
        // One start table serves all the games here, so the test also relies on Play leaving it
        // unchanged.
        var start = PlayoutTable.FromDeal(Deal(3), draw);
        foreach (var skill in SkillLevel.All)
        {
            var a = new List<Play>();
            var b = new List<Play>();
            bool wonA = new SimulatedPlayer(skill).Play(start, 42, a);
            var again = new SimulatedPlayer(skill);
            again.Play(start, 7, b); // an earlier game on the same player leaves nothing behind
            bool wonB = again.Play(start, 42, b);

            Assert.Equal(wonA, wonB);
            Assert.Equal(a, b);
        }
    }

    [Fact]
    public void Seeds_change_the_games_of_a_player_who_makes_mistakes()
    {
        var start = PlayoutTable.FromDeal(Deal(5), 1);
        var player = new SimulatedPlayer(SkillLevel.Casual);
        var games = new HashSet<string>();
        for (ulong seed = 0; seed < 8; seed++)
        {
            var record = new List<Play>();
            player.Play(start, seed, record);
            // A game is joined into one string because a HashSet compares lists by reference and
            // would count equal games as different.
            games.Add(string.Join(' ', record));
        }
        Assert.True(games.Count > 4, $"8 seeds gave only {games.Count} different games");
    }

    /// <summary>Every move of every level keeps the table one that the rules allow, and a win is a real one.</summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void Games_keep_to_the_rules(int draw)
    {
        int won = 0;
        for (int k = 0; k < 6; k++)
        {
            var start = PlayoutTable.FromDeal(Deal(k), draw);
            foreach (var skill in SkillLevel.All)
            {
                var record = new List<Play>();
                bool result = new SimulatedPlayer(skill).Play(start, (ulong)k, record);
                var t = PlayoutTable.FromDeal(Deal(k), draw);
                foreach (var m in record)
                {
                    // This must run before Apply, while the target column is still as the player
                    // saw it. The pattern covers both kinds of move, and the empty-column test
                    // applies to either.
                    if (m.Kind is PlayKind.WasteToColumn or PlayKind.ColumnToColumn && t.IsEmpty(m.To))
                    {
                        int card = m.Kind == PlayKind.WasteToColumn ? t.WasteTop : t.Card(m.From, m.Index);
                        Assert.True(SolverCard.Rank(card) == 13, $"{SolverCard.Name(card)} went to an empty column");
                    }
                    t.Apply(m);
                    // Validating after each move shows the first one that breaks the table, not
                    // just a bad end state.
                    ToPosition(t).Validate();
                }
                if (result)
                {
                    won++;
                    // A game may be called won before the foundations are full, provided that no
                    // card is face down and the talon is empty.
                    Assert.True(t.IsWon || t.FaceDownTotal == 0 && t.TalonCount == 0, "a game called won still has cards to turn");
                }
            }
        }
        Assert.True(won > 0, "no level won any of the six deals");
    }

    [Fact]
    public void Stronger_levels_win_more_over_a_few_deals()
    {
        var rates = Enumerable.Range(0, 12).Select(k => PlayoutGrader.Measure(Deal(k), 1, playouts: 16)).ToList();
        // Averages each level over the 12 deals. The assertion compares only the first and last
        // levels, so the ones between may fall in any order.
        var byLevel = Enumerable.Range(0, SkillLevel.All.Count).Select(l => rates.Average(r => r.ByLevel[l])).ToArray();

        Assert.True(byLevel[0] < byLevel[^1], $"novice {byLevel[0]:F2} against expert {byLevel[^1]:F2}");
    }

    static KlondikePosition ToPosition(PlayoutTable t)
    {
        var p = new KlondikePosition();
        // A column lists its face-down cards first, so an index below Down(c) is face down.
        for (int c = 0; c < 7; c++)
            for (int i = 0; i < t.Count(c); i++)
                (i < t.Down(c) ? p.FaceDown[c] : p.FaceUp[c]).Add(t.Card(c, i));
        // Waste and stock share one talon list: the first WasteCount cards are the waste and the
        // rest the stock.
        for (int i = 0; i < t.TalonCount; i++)
            (i < t.WasteCount ? p.Waste : p.Stock).Add(t.TalonCard(i));
        for (int s = 0; s < 4; s++)
            p.Foundation[s] = t.Foundation(s);
        return p;
    }
}
