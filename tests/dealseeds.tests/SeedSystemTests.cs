using System.Text.Json;

namespace Decklore.Tests;

public class SeedSystemTests
{
    private const string Open = "1=20_99-0,100|2=1_99-0,100|3=1|4=1";

    /// <summary>A package with 25 beginner deals, draw-one deals of difficulties 1 and 2, draw-three deals, and challenges.</summary>
    private static SeedSystemHarness Harness(string constant = Open)
    {
        var h = new SeedSystemHarness();
        var nor1 = Enumerable.Range(1, 25).Select(i => SeedFixtures.Item("b" + i, ESeedType.Normal_Draw1, ESeedDifficulty.Newbie))
            .Concat(Enumerable.Range(1, 6).Select(i => SeedFixtures.Item("n" + i, ESeedType.Normal_Draw1, i <= 3 ? ESeedDifficulty.Difficulty1 : ESeedDifficulty.Difficulty2)));
        h.Package["decklore_config"] = SeedFixtures.Json(nor1.ToArray());
        h.Package["solitaire_normal3_config"] = SeedFixtures.Json(
            SeedFixtures.Item("t1", ESeedType.Normal_Draw3, ESeedDifficulty.Difficulty1),
            SeedFixtures.Item("b1", ESeedType.Normal_Draw3, ESeedDifficulty.Difficulty1));
        h.Package["solitaire_challenge1_config"] = SeedFixtures.Json(
            SeedFixtures.Item("c1", ESeedType.DayChallenge_Draw1, date: 7, rank: 1),
            SeedFixtures.Item("c2", ESeedType.DayChallenge_Draw1, date: 7, rank: 2));
        // Protected, as shipped seed files may be.
        h.Package["solitaire_challenge3_config"] = XXTEA.ZorResEncrypt(SeedFixtures.Json(
            SeedFixtures.Item("d1", ESeedType.DayChallenge_Draw3, date: 7, rank: 1),
            SeedFixtures.Item("d3", ESeedType.DayChallenge_Draw3, date: 7, rank: 3),
            SeedFixtures.Item("d8", ESeedType.DayChallenge_Draw3, date: 8, rank: 3)));
        h.Constants["seed_computer_config"] = constant;
        return h;
    }

    [Fact]
    public void Beginner_deals_are_served_only_when_asked_for()
    {
        using var h = Harness();
        h.Init();
        Assert.Equal("", SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 5, 1, false));
        Assert.Equal("b5", SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 5, 1, true)));
        // Draw three has no beginner deals: its own deal is drawn.
        Assert.Contains(SeedFixtures.IdOf(SeedSystem.GetSolitaireNor3Seed(0, 0, 0, 5, 1)), new[] { "t1", "b1" });
        Assert.Equal(SeedFixtures.Document(SeedSystem.ConfigModel.GetSeedItem("b5", ESeedType.Normal_Draw1)!),
            SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 5, 1, true));
    }

    [Fact]
    public void Past_the_beginner_limit_a_deal_of_the_drawn_difficulty_is_served()
    {
        using var h = Harness();
        h.Init();
        for (int i = 0; i < 20; i++)
        {
            string id = SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 21, 1, false))!;
            // The table 0,100 always draws difficulty 1.
            Assert.Equal(ESeedDifficulty.Difficulty1, SeedSystem.ConfigModel.GetSeedItem(id, ESeedType.Normal_Draw1)!.seed_tep);
        }
    }

    [Fact]
    public void Dynamic_difficulty_overrides_the_drawn_one()
    {
        using var h = Harness();
        h.Constants["seed_computer_figure"] = "1=1-2;2";
        h.Constants["seed_computer_level_index"] = "1=1-10,1,1";
        h.Init();
        string id = SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(1, 0.5f, 1, 21, 1, false))!;
        Assert.Equal(ESeedDifficulty.Difficulty2, SeedSystem.ConfigModel.GetSeedItem(id, ESeedType.Normal_Draw1)!.seed_tep);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12345)]
    public void The_tenth_draw_is_served_even_when_it_was_played(int seed)
    {
        using var h = Harness();
        h.Init();
        foreach (string id in new[] { "n1", "n2", "n3" })
            SeedSystem.SeedModel.vo.HistorySeedIds.Add(id);
        SeedSystem.DrawRandomFactory = () => new Random(seed);
        var replay = new Random(seed);
        int index = 0;
        for (int i = 0; i < 10; i++)
            index = replay.Next(3);
        string expected = new[] { "n1", "n2", "n3" }[index];
        Assert.Equal(expected, SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 21, 1, false)));
    }

    [Fact]
    public void A_deal_not_in_the_history_is_preferred()
    {
        using var h = Harness();
        h.Init();
        string[] ids = ["n1", "n2", "n3"];
        SeedSystem.SeedModel.vo.HistorySeedIds.AddRange(["n1", "n3"]);
        for (int seed = 0; seed < 30; seed++)
        {
            int s = seed;
            SeedSystem.DrawRandomFactory = () => new Random(s);
            var replay = new Random(s);
            var draws = Enumerable.Range(0, 10).Select(_ => ids[replay.Next(3)]).ToList();
            string expected = draws.Contains("n2") ? "n2" : draws[9];
            Assert.Equal(expected, SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 21, 1, false)));
        }
    }

    [Fact]
    public void Thirty_one_plays_keep_the_last_thirty_oldest_first()
    {
        using var h = Harness("1=0_99-100");
        h.Init();
        for (int i = 1; i <= 25; i++)
            SeedSystem.PlaySeed("b" + i);
        for (int i = 1; i <= 6; i++)
            SeedSystem.PlaySeed("n" + i);
        var expected = Enumerable.Range(2, 24).Select(i => "b" + i).Concat(Enumerable.Range(1, 6).Select(i => "n" + i)).ToList();
        Assert.Equal(expected, SeedSystem.SeedModel.GetHistorySeedIds());
        // Flushed to the preferences file after every play.
        Assert.False(Engine.Storage.Preferences.HasUnsavedChanges);
        Engine.Storage.Preferences.Reload();
        Assert.Equal(JsonSerializer.Serialize(new { HistorySeedIds = expected }), Engine.Storage.Preferences.GetString("SEED_MODLE_KEY"));
        Assert.True(File.Exists(h.PreferencesFile));

        var reloaded = new SeedModel();
        reloaded.InitModel();
        Assert.Equal(expected, reloaded.GetHistorySeedIds());
        Assert.True(reloaded.ContainsSeed("n6"));
        Assert.False(reloaded.ContainsSeed("b1"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"HistorySeedIds\":5}")]
    [InlineData("[1,2]")]
    public void Unreadable_history_is_kept_aside_and_init_starts_an_empty_one(string damaged)
    {
        using var h = Harness();
        Engine.Storage.Preferences.SetString("SEED_MODLE_KEY", damaged);
        using var log = new LogCapture();

        h.Init();

        Assert.True(SeedSystem.init);
        Assert.Empty(SeedSystem.SeedModel.GetHistorySeedIds());
        Assert.Equal(damaged, Engine.Storage.Preferences.GetString(SeedModel.DamagedKey));
        Assert.Contains(log.Texts, t => t.Contains("SEED_MODLE_KEY", StringComparison.Ordinal) && t.Contains(SeedModel.DamagedKey, StringComparison.Ordinal));
        Assert.NotEqual("", SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true));
        Engine.Storage.Preferences.SetString("SEED_MODLE_KEY", "{\"HistorySeedIds\":[\"a12\",null,\"b7\"]}");
        SeedSystem.init = false;
        h.Init();
        Assert.Equal(["a12", "b7"], SeedSystem.SeedModel.GetHistorySeedIds());
    }

    [Theory]
    [InlineData(3, 7, 3, "d3")]
    [InlineData(3, 8, 3, "d8")]
    [InlineData(3, 9, 3, null)]
    [InlineData(1, 7, 2, "c2")]
    [InlineData(1, 7, 3, null)]
    public void Daily_challenges_are_found_by_day_and_rank(int draw, int date, int rank, string? id)
    {
        using var h = Harness();
        h.Init();
        string doc = draw == 3 ? SeedSystem.GetSolitaireCha3Seed(date) : SeedSystem.GetSolitaireCha1Seed(date, rank);
        Assert.Equal(id, SeedFixtures.IdOf(doc));
        Assert.Equal("7-2", SeedGroup.GetDailyChallengeKey(7, 2));
    }

    [Fact]
    public void Closed_or_missing_constants_serve_nothing()
    {
        using var h = Harness("1=0_99-100|3=0");
        h.Init();
        Assert.Equal("", SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 30, 1, true));
        Assert.Equal("", SeedSystem.GetSolitaireNor3Seed(0, 0, 0, 30, 1));
        Assert.Equal("", SeedSystem.GetSolitaireCha1Seed(7, 1));
        Assert.Equal("", SeedSystem.GetSolitaireCha3Seed(7));
        Assert.False(SeedSystem.IsOpen());
    }

    [Fact]
    public void Without_any_callbacks_init_works_and_everything_is_closed()
    {
        using var h = Harness();
        SeedSystem.GetConstantFunc = null;
        SeedSystem.TaEventFunc = null;
        SeedSystem.GetTodayCountFunc = null;
        h.Init();
        Assert.Equal(0, SeedSystem.GetTodayCount());
        Assert.Equal("", SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 30, 1, true));
        SeedSystem.Init();
        Assert.True(SeedSystem.init);
    }

    [Fact]
    public void Random_deals_come_from_the_number_alone()
    {
        using var h = Harness();
        string doc = SeedSystem.RandomSeed(123456789012);
        Assert.Equal(doc, SeedSystem.RandomSeed(123456789012));
        Assert.Equal(NormalPile.Encode(RandomPile.Decode(123456789012), "123456789012"), doc);
        long before = DateTime.Now.Ticks;
        var now = JsonDocument.Parse(SeedSystem.RandomSeed(0)).RootElement;
        long ticks = now.GetProperty("seed").GetInt64();
        Assert.InRange(ticks, before, DateTime.Now.Ticks);
        Assert.Equal(ticks.ToString(), now.GetProperty("seedId").GetString());
        Assert.Equal(NormalPile.Encode(RandomPile.Decode(ticks), ticks.ToString()), SeedSystem.RandomSeed(ticks));
        Assert.Empty(SeedSystem.SeedModel.GetHistorySeedIds());
    }

    [Theory]
    [InlineData(-7)]
    [InlineData(-1)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void Replaying_a_random_deal_by_its_seed_gives_the_same_deal(long number)
    {
        using var h = Harness();
        var doc = JsonDocument.Parse(SeedSystem.RandomSeed(number)).RootElement;

        Assert.Equal(number, doc.GetProperty("seed").GetInt64());
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), doc.GetProperty("seedId").GetString());
        Assert.Equal(SeedSystem.RandomSeed(number), SeedSystem.RandomSeed(doc.GetProperty("seed").GetInt64()));
    }

    [Fact]
    public void Deal_events_at_start_and_end()
    {
        using var h = Harness();
        h.Init();
        SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true);
        SeedSystem.PlaySeed("b1");
        SeedSystem.SeedModel.playData!.Time -= 95;
        SeedSystem.OnGameEnd("win", 120, 3);
        SeedSystem.OnGameEnd("win", 1, 1);
        Assert.Equal(
        [
            ("g_seed", "{\"g_seed_id_str\":\"b1\",\"g_user_is_debug\":\"formal\",\"g_seed_result\":\"enter\",\"g_draw_way\":\"normal\",\"g_draw_type\":1,\"g_seed_time\":0,\"g_seed_step\":0,\"g_seed_magic\":0,\"g_seed_tep\":1000,\"g_ws_tep\":-1,\"g_seed_version\":\"1.0\"}"),
            ("g_seed", "{\"g_seed_id_str\":\"b1\",\"g_user_is_debug\":\"formal\",\"g_seed_result\":\"win\",\"g_draw_way\":\"normal\",\"g_draw_type\":1,\"g_seed_time\":95,\"g_seed_step\":120,\"g_seed_magic\":3,\"g_seed_tep\":1000,\"g_ws_tep\":-1,\"g_seed_version\":\"1.0\"}"),
        ], h.Events);
    }

    [Fact]
    public void Challenge_events_name_the_game_type_and_draw()
    {
        using var h = Harness();
        h.Init();
        SeedSystem.IsDebug = true;
        SeedSystem.GetSolitaireCha3Seed(7);
        SeedSystem.PlaySeed("d3");
        var e = JsonDocument.Parse(h.Events.Single().Json).RootElement;
        Assert.Equal("daily_challenge", e.GetProperty("g_draw_way").GetString());
        Assert.Equal(3, e.GetProperty("g_draw_type").GetInt32());
        Assert.Equal("test", e.GetProperty("g_user_is_debug").GetString());
        Assert.Equal("", SeedTaEventHelper.GameTypeToName((EGameType)9));
        Assert.Equal("active_normal", SeedTaEventHelper.GameTypeToName(EGameType.ActiveNormal));
    }

    [Fact]
    public void Deals_of_another_seed_type_and_ends_without_a_start_send_nothing()
    {
        using var h = Harness();
        h.Init();
        SeedSystem.GetSolitaireNor3Seed(0, 0, 0, 1, 1);
        SeedSystem.PlaySeed("b5");
        SeedSystem.PlaySeed("");
        SeedSystem.PlaySeed(null);
        SeedSystem.OnGameEnd("lose", 1, 1);
        Assert.Empty(h.Events);
        Assert.Empty(SeedSystem.SeedModel.GetHistorySeedIds());
        Assert.False(Engine.Storage.Preferences.HasKey("SEED_MODLE_KEY"));
    }
}
