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

    [Theory]
    [InlineData("""{"resVersion": "1.0.3", "group": ["a"]}""", "ResConfig Error! resVersion = 1.0.3", LogKind.Error)]
    [InlineData("{ broken", "LoadResConfig 格式化转换错误!!!不应该出现的情况!!!", LogKind.Info)]
    [InlineData("""{"resVersion": 5}""", "LoadResConfig 格式化转换错误!!!不应该出现的情况!!!", LogKind.Info)]
    [InlineData("null", "LoadResConfig 格式化转换错误!!!不应该出现的情况!!!", LogKind.Info)]
    public void A_bad_configuration_falls_back_to_the_defaults(string json, string logged, LogKind kind)
    {
        BuiltinResources.Register("resources_config", json);

        var config = ResKitUtil.LoadResConfig(null)!;

        Assert.Equal(("1.1.1", 1, 1, 1), (config.resVersion, config.baseVersion, config.versionCode, config.versions));
        Assert.Empty(config.group);
        Assert.Contains(Logs, l => l.Text == logged && l.Kind == kind);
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
