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
    public void Files_parsed_ahead_serve_only_the_text_they_were_parsed_from()
    {
        var ahead = new Dictionary<string, string>
        {
            ["decklore_config"] = SeedFixtures.Json(SeedFixtures.Item("a1", ESeedType.Normal_Draw1, ESeedDifficulty.Newbie)),
            // Replaced on disk between the parse ahead and the model's read (a hot update, say).
            ["solitaire_normal3_config"] = SeedFixtures.Json(SeedFixtures.Item("old", ESeedType.Normal_Draw3)),
            ["solitaire_challenge1_config"] = "this is not json",
        };
        var savedLoader = BuiltInText.Loader;
        BuiltInText.Loader = name => ahead.GetValueOrDefault(name);
        try
        {
            SeedFilePrefetch.Begin();
            Assert.Equal(["a1"], SeedFilePrefetch.Take("decklore_config", ahead["decklore_config"])!.Select(i => i.seed_id));
            // Taken once; a failed parse and a text it was not made from give nothing.
            Assert.Null(SeedFilePrefetch.Take("decklore_config", ahead["decklore_config"]));
            Assert.Null(SeedFilePrefetch.Take("solitaire_challenge1_config", ahead["solitaire_challenge1_config"]));

            using var h = Harness();
            h.Init();
            Assert.Equal(["p1", "p2", "p3", "q1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        }
        finally
        {
            BuiltInText.Loader = savedLoader;
            SeedFilePrefetch.Clear();
        }
    }

    [Fact]
    public void Files_parsed_ahead_come_indexed_and_the_model_logs_what_the_index_left_out()
    {
        var files = new Dictionary<string, string>
        {
            ["decklore_config"] = SeedFixtures.Json(
                SeedFixtures.Item("p1", ESeedType.Normal_Draw1, ESeedDifficulty.Newbie),
                SeedFixtures.Item("p1", ESeedType.Normal_Draw1, ESeedDifficulty.Difficulty2)),
            ["solitaire_normal3_config"] = SeedFixtures.Json(SeedFixtures.Item("q1", ESeedType.Normal_Draw3)),
            ["solitaire_challenge1_config"] = SeedFixtures.Json(
                SeedFixtures.Item("x1", ESeedType.DayChallenge_Draw1, date: 1, rank: 3),
                SeedFixtures.Item("x2", ESeedType.DayChallenge_Draw1, date: 1, rank: 3)),
            ["solitaire_challenge3_config"] = SeedFixtures.Json(SeedFixtures.Item("y1", ESeedType.DayChallenge_Draw3, date: 2, rank: 1)),
        };
        var savedLoader = BuiltInText.Loader;
        BuiltInText.Loader = name => files.GetValueOrDefault(name);
        try
        {
            // What the model hands back: each file's parse, taken as it reads the file.
            SeedFilePrefetch.Begin();
            var parts = files.Keys.Select(name => SeedFilePrefetch.Take(name, files[name])!).ToList();
            var index = SeedFilePrefetch.TakeIndex(parts)!;
            Assert.Equal(["p1-1", "q1-2", "x1-3", "x2-3", "y1-4"], index.ByKey.Keys);
            Assert.Equal(["p1-1"], index.RepeatedKeys);
            Assert.Equal(["1-3"], index.RepeatedChallenges);
            Assert.Null(SeedFilePrefetch.TakeIndex(parts));

            // Deals read another way (here a copy of one file's deals) are indexed by the model itself.
            SeedFilePrefetch.Begin();
            var other = files.Keys.Select(name => SeedFilePrefetch.Take(name, files[name])!).ToList();
            other[1] = [.. other[1]];
            Assert.Null(SeedFilePrefetch.TakeIndex(other));

            using var h = Harness();
            foreach (var (name, text) in files) h.Package[name] = text;
            SeedFilePrefetch.Begin();
            using var log = new LogCapture();
            h.Init();
            Assert.Equal(["p1", "p1", "q1", "x1", "x2", "y1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
            Assert.Equal(ESeedDifficulty.Newbie, SeedSystem.ConfigModel.GetSeedItem("p1", ESeedType.Normal_Draw1)!.seed_tep);
            Assert.Equal("x1", SeedFixtures.IdOf(SeedSystem.GetSolitaireCha1Seed(1, 3)));
            Assert.Single(log.Texts, t => t.Contains("share the key \"p1-1\""));
            Assert.Single(log.Texts, t => t.Contains("dailyChallenge seed 1-3"));
        }
        finally
        {
            BuiltInText.Loader = savedLoader;
            SeedFilePrefetch.Clear();
        }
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
    public void Cached_files_replace_the_package_and_a_broken_one_is_set_aside_for_the_packaged_one()
    {
        using var h = Harness();
        CacheVersion(h);
        FileTool.SaveFile(h.CacheFile("decklore_config.json"), SeedFixtures.Json(SeedFixtures.Item("c1", ESeedType.Normal_Draw1, ESeedDifficulty.Newbie)));
        FileTool.SaveFile(h.CacheFile("solitaire_normal3_config"), "[{\"seed_id\": 5}]");
        FileTool.SaveFile(h.CacheFile("solitaire_challenge1_config"), "JIAMI" + Convert.ToBase64String(new byte[24]));
        FileTool.SaveFile(h.CacheFile("solitaire_challenge3_config"), "null");
        using var log = new LogCapture();
        h.Init();
        // The draw-three copy is damaged: the package's draw-three deals serve in its place.
        Assert.Equal(["c1", "q1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        Assert.Equal(3, log.Texts.Count(t => t.StartsWith("[Decklore] 缓存种子文件解析错误")));
        Assert.False(File.Exists(h.CacheFile("solitaire_normal3_config")));
        Assert.True(File.Exists(h.CacheFile("solitaire_normal3_config.damaged")));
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
    public void Repeated_challenges_and_repeated_keys_keep_the_first()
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
        var second = SeedFixtures.Item("q1", ESeedType.Normal_Draw3);
        second.draw_sort = SeedFixtures.Item("other", ESeedType.Normal_Draw3).draw_sort;
        h.Package["solitaire_normal3_config"] = SeedFixtures.Json(SeedFixtures.Item("q1", ESeedType.Normal_Draw3), second);
        h.Init();
        Assert.True(SeedSystem.init);
        Assert.Equal(SeedFixtures.Document(SeedFixtures.Item("q1", ESeedType.Normal_Draw3)), SeedSystem.GetSolitaireNor3Seed(0, 0, 0, 1, 1));
        Assert.Contains(log.Texts, t => t.Contains("share the key \"q1-2\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("random")]
    [InlineData("bad base64 tail")]
    [InlineData("digest differs")]
    [InlineData("two deals, one id")]
    public void A_damaged_cached_file_is_set_aside_and_the_packaged_one_serves(string damage)
    {
        using var h = Harness();
        string good = XXTEA.ZorResEncrypt(SeedFixtures.Json(SeedFixtures.Item("c3", ESeedType.Normal_Draw3)));
        string text = damage switch
        {
            "empty" => "",
            "truncated" => good[..(good.Length / 2)],
            "random" => Convert.ToBase64String(Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray()),
            "bad base64 tail" => good[..^4] + "!!!!",
            "digest differs" => XXTEA.ZorResEncrypt(SeedFixtures.Json(SeedFixtures.Item("evil", ESeedType.Normal_Draw3))),
            _ => SeedFixtures.Json(SeedFixtures.Item("c3", ESeedType.Normal_Draw3), SeedFixtures.Item("c3", ESeedType.Normal_Draw3)),
        };
        string listedMd5 = MD5Tool.GetStringMd5(damage == "two deals, one id" ? text : good)!;
        FileTool.SaveFile(h.CacheFile("decklore_version.json"),
            "{\"md5\":\"\",\"version\":\"2.0\",\"fileList\":[{\"name\":\"solitaire_normal3_config\",\"md5\":\"" + listedMd5 + "\"}]}");
        FileTool.SaveFile(h.CacheFile("solitaire_normal3_config"), text);
        using var log = new LogCapture();

        h.Init();

        Assert.True(SeedSystem.init);
        Assert.True(SeedSystem.Versions.IsCache);
        Assert.Equal(["q1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        Assert.False(File.Exists(h.CacheFile("solitaire_normal3_config")));
        Assert.Contains(log.Texts, t => t.StartsWith("[Decklore] 缓存种子文件解析错误", StringComparison.Ordinal) && t.Contains("solitaire_normal3_config", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_file_that_matches_its_digest_is_used()
    {
        using var h = Harness();
        string good = XXTEA.ZorResEncrypt(SeedFixtures.Json(SeedFixtures.Item("c3", ESeedType.Normal_Draw3)));
        FileTool.SaveFile(h.CacheFile("decklore_version.json"),
            "{\"md5\":\"\",\"version\":\"2.0\",\"fileList\":[{\"name\":\"solitaire_normal3_config\",\"md5\":\"" + MD5Tool.GetStringMd5(good) + "\"},{\"name\":\"decklore_config\",\"md5\":\"x\"}]}");
        FileTool.SaveFile(h.CacheFile("solitaire_normal3_config"), good);

        h.Init();

        // The draw-one file is listed but missing: the package's serve until it is fetched again.
        Assert.Equal(["p1", "p2", "p3", "c3"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
    }

    [Theory]
    [InlineData("ABC?")]
    [InlineData("12")]
    [InlineData("")]
    [InlineData(null)]
    public void A_deal_whose_letters_are_not_cards_is_refused_at_load(string? letters)
    {
        using var h = Harness();
        var bad = SeedFixtures.Item("bad", ESeedType.Normal_Draw3);
        bad.draw_sort = letters;
        h.Package["solitaire_normal3_config"] = SeedFixtures.Json(bad, SeedFixtures.Item("q1", ESeedType.Normal_Draw3));
        using var log = new LogCapture();

        h.Init();

        Assert.Equal(["p1", "p2", "p3", "q1"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        Assert.Contains(log.Texts, t => t.Contains("\"bad\" is refused", StringComparison.Ordinal));
        Assert.Equal("q1", SeedFixtures.IdOf(SeedSystem.GetSolitaireNor3Seed(0, 0, 0, 1, 1)));
    }

    [Theory]
    [InlineData("JIAMI" + "AAAA")]
    [InlineData("JIAMI%%%")]
    [InlineData("{\"version\": \"x\"}")]
    [InlineData("[1, 2")]
    public void Damaged_packaged_seed_and_version_files_are_logged_not_thrown(string text)
    {
        using var h = Harness();
        h.Package["solitaire_normal3_config"] = text;
        h.Package["decklore_version"] = text;
        using var log = new LogCapture();

        h.Init();

        Assert.True(SeedSystem.init);
        Assert.Equal(["p1", "p2", "p3"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        Assert.Contains(log.Texts, t => t.StartsWith("[Decklore] [Versions] The packaged version file", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.StartsWith("[Decklore] 包内种子文件解析错误", StringComparison.Ordinal));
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
