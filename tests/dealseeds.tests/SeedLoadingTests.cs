namespace Decklore.Tests;

public class SeedLoadingTests
{
    private static SeedSystemHarness Harness()
    {
        var h = new SeedSystemHarness();
        h.Constants["seed_computer_config"] = "1=2_99-100|2=1_99-100|3=1|4=1";
        h.Package["decklore_config"] = SeedFixtures.Json(
            SeedFixtures.Item("p1", ESeedType.Normal_Draw1, ESeedDifficulty.Newbie),
            SeedFixtures.Item("p2", ESeedType.Normal_Draw1, ESeedDifficulty.Newbie),
            SeedFixtures.Item("p3", ESeedType.Normal_Draw1, ESeedDifficulty.Newbie));
        h.Package["solitaire_normal3_config"] = SeedFixtures.Json(SeedFixtures.Item("q1", ESeedType.Normal_Draw3));
        return h;
    }

    private static void CacheVersion(SeedSystemHarness h, string version = "2.0") =>
        FileTool.SaveFile(h.CacheFile("decklore_version.json"), "{\"md5\":\"\",\"version\":\"" + version + "\",\"fileList\":[]}");

    [Fact]
    public void Package_files_load_in_order_and_a_broken_one_is_skipped()
    {
        using var h = Harness();
        h.Package["solitaire_challenge1_config"] = "this is not json";
        h.Package["solitaire_challenge3_config"] = XXTEA.ZorResEncrypt(SeedFixtures.Json(SeedFixtures.Item("x1", ESeedType.DayChallenge_Draw3, date: 1, rank: 3)));
        using var log = new LogCapture();
        h.Init();
        Assert.Equal(["p1", "p2", "p3", "q1", "x1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        Assert.Contains(log.Texts, t => t.StartsWith("[Decklore] 包内种子文件解析错误"));
        Assert.Equal("x1", SeedFixtures.IdOf(SeedSystem.GetSolitaireCha3Seed(1)));
    }

    [Fact]
    public void Debug_builds_read_the_test_files()
    {
        using var h = Harness();
        h.Package["decklore_config_test"] = SeedFixtures.Json(SeedFixtures.Item("t1", ESeedType.Normal_Draw1));
        SeedSystem.IsDebug = true;
        h.Init();
        Assert.Equal(["t1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
    }

    [Fact]
    public void Without_package_permission_nothing_is_loaded()
    {
        using var h = Harness();
        SeedSystem.CanUsePacakeConfig = false;
        h.Init();
        Assert.Null(SeedSystem.ConfigModel.items);
        Assert.False(SeedSystem.Versions.IsCache);
    }

    [Fact]
    public void A_cache_version_without_cached_files_loads_no_deals()
    {
        using var h = Harness();
        CacheVersion(h);
        h.Init();
        Assert.True(SeedSystem.Versions.IsCache);
        Assert.Empty(SeedSystem.ConfigModel.items!);
        Assert.Equal("", SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true));
    }

    [Fact]
    public void Cached_files_replace_the_package_and_a_broken_one_is_deleted()
    {
        using var h = Harness();
        CacheVersion(h);
        FileTool.SaveFile(h.CacheFile("decklore_config.json"), SeedFixtures.Json(SeedFixtures.Item("c1", ESeedType.Normal_Draw1, ESeedDifficulty.Newbie)));
        FileTool.SaveFile(h.CacheFile("solitaire_normal3_config"), "[{\"seed_id\": 5}]");
        FileTool.SaveFile(h.CacheFile("solitaire_challenge1_config"), "JIAMI" + Convert.ToBase64String(new byte[24]));
        FileTool.SaveFile(h.CacheFile("solitaire_challenge3_config"), "null");
        using var log = new LogCapture();
        h.Init();
        Assert.Equal(["c1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        Assert.Equal(3, log.Texts.Count(t => t.StartsWith("[Decklore] 缓存种子文件解析错误")));
        Assert.False(File.Exists(h.CacheFile("solitaire_normal3_config")));
        Assert.False(File.Exists(h.CacheFile("solitaire_challenge1_config")));
        Assert.True(File.Exists(h.CacheFile("decklore_config.json")));
        Assert.Equal("c1", SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true)));
    }

    [Fact]
    public void An_older_cache_gives_way_to_a_newer_package()
    {
        using var h = Harness();
        CacheVersion(h, "1.1");
        FileTool.SaveFile(h.CacheFile("decklore_config"), SeedFixtures.Json(SeedFixtures.Item("c1", ESeedType.Normal_Draw1)));
        h.Package["decklore_version"] = "{\"md5\":\"\",\"version\":\"1.2\",\"fileList\":[]}";
        using var log = new LogCapture();
        h.Init();
        Assert.False(SeedSystem.Versions.IsCache);
        Assert.Equal("1.2", SeedSystem.Versions.Version.version);
        Assert.Equal(["p1", "p2", "p3", "q1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        Assert.Contains("[Decklore] [Versions] 包内版本是:1.2 缓存版本是:1.1", log.Texts);
        Assert.Contains("[Decklore] [Versions] 包内版本高 走包内的种子", log.Texts);
    }

    [Fact]
    public void A_damaged_cache_manifest_falls_back_to_the_package()
    {
        using var h = Harness();
        FileTool.SaveFile(h.CacheFile("decklore_version.json"), "{\"version\": \"one\"");
        using var log = new LogCapture();
        h.Init();
        Assert.True(SeedSystem.init);
        Assert.False(SeedSystem.Versions.IsCache);
        Assert.Contains("[Decklore] [Versions] 包内版本是:1.0 缓存版本是:null", log.Texts);
        Assert.Equal("p1", SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true)));
    }

    [Fact]
    public void Repeated_challenges_keep_the_first_and_repeated_keys_fail()
    {
        using var h = Harness();
        h.Package["solitaire_challenge1_config"] = SeedFixtures.Json(
            SeedFixtures.Item("a", ESeedType.DayChallenge_Draw1, date: 7, rank: 2),
            SeedFixtures.Item("b", ESeedType.DayChallenge_Draw1, date: 7, rank: 2));
        using var log = new LogCapture();
        h.Init();
        Assert.Equal("a", SeedFixtures.IdOf(SeedSystem.GetSolitaireCha1Seed(7, 2)));
        Assert.Contains("[Decklore] dailyChallenge seed 7-2 重复!!!!!!", log.Texts);

        SeedSystem.init = false;
        h.Package["solitaire_normal3_config"] = SeedFixtures.Json(SeedFixtures.Item("q1", ESeedType.Normal_Draw3), SeedFixtures.Item("q1", ESeedType.Normal_Draw3));
        Assert.Throws<InvalidDataException>(h.Init);
        Assert.False(SeedSystem.init);
    }

    [Theory]
    [InlineData(20, 3, "p3")]
    [InlineData(20, 4, null)]
    [InlineData(2, 3, null)]
    public void Beginner_deals_follow_load_order_within_the_limit(int limit, int count, string? id)
    {
        using var h = Harness();
        h.Init();
        SeedSystem.ConfigModel.LimitOpenIndex = limit;
        Assert.Equal(id, SeedSystem.ConfigModel.GetNewbieSeed(EGameType.Normal, EDraw.Draw1, count)?.seed_id);
        Assert.Null(SeedSystem.ConfigModel.GetNewbieSeed(EGameType.Normal, EDraw.Draw3, 1));
    }

    [Fact]
    public void Seed_type_helpers()
    {
        Assert.Equal(ESeedType.DayChallenge_Draw3, SeedConfigHelper.GetSeedType(EGameType.DayChallenge, EDraw.Draw3));
        Assert.Equal(ESeedType.ActiveNormal_Draw1, SeedConfigHelper.GetSeedType(EGameType.ActiveNormal, EDraw.Draw1));
        Assert.Equal(EDraw.Draw1, SeedConfigHelper.GetDraw(ESeedType.DayChallenge_Draw1));
        Assert.Equal(EDraw.Draw3, SeedConfigHelper.GetDraw(ESeedType.ActiveNormal_Draw3));
        Assert.Equal(EGameType.DayChallenge, SeedConfigHelper.GetGameType(ESeedType.DayChallenge_Draw3));
        Assert.Equal("a12-4", SeedConfigModel.GetSeedItemKey("a12", ESeedType.DayChallenge_Draw3));
    }
}
