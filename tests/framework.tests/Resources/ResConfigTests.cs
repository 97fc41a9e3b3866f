using Engine.Core;
using Engine.Storage;

namespace Zor.Tests.Resources;

public sealed class ResConfigVersionTests
{
    [Theory]
    [InlineData("1.60.8", true, 1, 60, 8)]
    [InlineData("1.1.1", true, 1, 1, 1)]
    [InlineData("32767.2.3", true, 32767, 2, 3)]
    [InlineData("1.0.8", false, 0, 0, 0)]
    [InlineData("0.1.1", false, 0, 0, 0)]
    [InlineData("1x2x3", false, 0, 0, 0)]
    [InlineData("10-20-30", false, 0, 0, 0)]
    [InlineData("32768.1.1", false, 0, 0, 0)]
    [InlineData("1.1", false, 0, 0, 0)]
    [InlineData("1.2.3.4", false, 0, 0, 0)]
    [InlineData("-1.1.1", false, 0, 0, 0)]
    [InlineData(" 1.1.1", false, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0)]
    public void Versions_parse_as_three_positive_16_bit_numbers(string? text, bool valid, int b, int code, int versions)
    {
        Assert.Equal(valid, ResConfig.IsResVersion(text));
        if (!valid) return;
        var config = new ResConfig(new ResConfigData { resVersion = text!, group = ["g"] });
        Assert.Equal([b, code, versions], config.ConvertResVersion());
        Assert.Equal((b, code, versions), (config.baseVersion, config.versionCode, config.versions));
        Assert.Equal(["g"], config.group);
    }
}

[Collection(ProcessWideState.Name)]
public sealed class ResConfigLoadingTests : ResourceTestBase
{
    [Fact]
    public void The_packaged_copy_is_read_from_the_built_in_store()
    {
        BuiltinResources.Register("resources_config", """{"resVersion": "2.60.8", "group": ["levels"], "p": "android", "r": 3, "c": 4}""");
        // A file of the same name in the streaming-assets folder is not the packaged configuration.
        File.WriteAllText(Path.Combine(Streaming, "resources_config.json"), """{"resVersion": "9.9.9"}""");

        var config = ResKitUtil.LoadResConfig(ResKitUtil.LoadABPath)!;

        Assert.Equal(Streaming, ResKitUtil.LoadABPath);
        Assert.Equal(("2.60.8", 2, 60, 8), (config.resVersion, config.baseVersion, config.versionCode, config.versions));
        Assert.Equal(["levels"], config.group);
        Assert.Equal(("android", 3, 4), (config.p, config.r, config.c));
    }

    [Fact]
    public void A_candy_copy_is_read_from_its_folder()
    {
        Directory.CreateDirectory(ResKitUtil.CandyPath);
        File.WriteAllText(Path.Combine(ResKitUtil.CandyPath, "resources_config.json"), """{"resVersion": "1.50.2"}""");

        Assert.Equal(2, ResKitUtil.getCandyConfig()!.versions);
        ResKitUtil.InitCandyName(true);
        Assert.Equal(ResKitUtil.CandyPath, ResKitUtil.LoadABPath);
        Assert.Contains(Logs, l => l.Text == "*** AB 加载目录: True " + ResKitUtil.CandyPath);
    }

    [Fact]
    public void A_bad_version_falls_back_to_the_defaults_marked_invalid()
    {
        BuiltinResources.Register("resources_config", """{"resVersion": "1.0.3", "group": ["a"]}""");

        var config = ResKitUtil.LoadResConfig(null)!;

        Assert.Equal(("1.1.1", 1, 1, 1), (config.resVersion, config.baseVersion, config.versionCode, config.versions));
        Assert.Empty(config.group);
        Assert.False(config.IsValid);
        Assert.Contains(Logs, l => l.Text == "ResConfig Error! resVersion = 1.0.3" && l.Kind == LogKind.Error);
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"resVersion": 5}""")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void A_damaged_configuration_is_named_and_answers_none_rather_than_a_made_up_version(string json)
    {
        BuiltinResources.Register("resources_config", json);
        Directory.CreateDirectory(ResKitUtil.CandyPath);
        File.WriteAllText(Path.Combine(ResKitUtil.CandyPath, "resources_config.json"), json);

        Assert.Null(ResKitUtil.LoadResConfig(null));
        Assert.Null(ResKitUtil.getCandyConfig());

        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("built-in asset 'resources_config'", StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains(Path.Combine(ResKitUtil.CandyPath, "resources_config.json"), StringComparison.Ordinal));
    }

    [Fact]
    public void Null_and_empty_group_names_are_skipped_and_the_others_kept()
    {
        BuiltinResources.Register("resources_config", """{"resVersion": "1.60.8", "group": [null, "levels", "", "extra"]}""");

        Assert.Equal(["levels", "extra"], ResKitUtil.LoadResConfig(null)!.group);
        Assert.Equal(2, Logs.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("\"group\" list", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_configuration_gives_null_with_one_line()
    {
        Assert.Null(ResKitUtil.LoadResConfig(null));
        Assert.Null(ResKitUtil.LoadResConfig(Path.Combine(Persistent, "nowhere")));
        Assert.Null(ResKitUtil.getCandyConfig());
        Assert.Contains(Logs, l => l.Text == "LoadResConfig ! file:  不存在!!!");
    }

    [Fact]
    public void Paths_follow_the_candy_flag_and_names_convert_both_ways()
    {
        Assert.Equal(ResKitUtil.CandyPath + "_down", ResKitUtil.CandyDownPath);
        Assert.Equal(Path.Combine(Persistent, "candy"), ResKitUtil.CandyPath);
        Assert.Equal(Streaming + "/ui.ab", ResKitUtil.AssetBundleName2Url("ui.ab"));
        Assert.Equal("candy/a.ab", ResKitUtil.AssetBundleUrl2Name(Persistent + "/candy/a.ab"));
        Assert.Equal("levels/b.ab", ResKitUtil.AssetBundleUrl2Name(Streaming + "/levels/b.ab"));

        Assert.False(ResKitUtil.DeleteCandyDir());
        Directory.CreateDirectory(Path.Combine(ResKitUtil.CandyPath, "x"));
        Directory.CreateDirectory(ResKitUtil.CandyDownPath);
        Assert.True(ResKitUtil.DeleteCandyDir());
        Assert.True(ResKitUtil.DeleteDownDir());
        Assert.False(Directory.Exists(ResKitUtil.CandyPath));
    }
}
