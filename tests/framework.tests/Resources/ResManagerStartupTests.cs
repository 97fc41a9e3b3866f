using Engine.Assets;
using Engine.Core;
using Engine.Storage;

namespace Zor.Tests.Resources;

[Collection(ProcessWideState.Name)]
public sealed class ResManagerStartupTests : ResourceTestBase
{
    [Fact]
    public void A_bad_version_keeps_the_defaults_and_loads_only_the_built_in_groups()
    {
        SampleContent.Write(Streaming, resVersion: "1.0.3");
        var manager = ResManager.Instance!;

        manager.Init();

        Assert.Equal("1.1.1", manager.ResVersion);
        Assert.Equal(["default_group", "resources_group"], manager.ResDatas.Groups.Select(g => g.Key));
        Assert.Contains(Logs, l => l.Text == "ResConfig Error! resVersion = 1.0.3");
        using var loader = new ResLoader();
        Assert.NotNull(loader.LoadTextAsset("panel.lua"));
    }

    [Fact]
    public void A_missing_configuration_or_an_unreadable_group_does_not_stop_start_up()
    {
        SampleContent.Write(Streaming);
        BuiltinResources.Unregister("resources_config");
        File.WriteAllBytes(Path.Combine(Streaming, "default_group.bytes"), [0, 1, 0, 0, 0, 0xFF]);
        string? reported = null;
        ResManager.ReportCrashKey = (key, value) => reported = key + "=" + value;
        var manager = ResManager.Instance!;

        try
        {
            manager.Init();
        }
        finally
        {
            ResManager.ReportCrashKey = null;
        }

        Assert.Equal("RES_VERSION=1.1.1", reported);
        Assert.Equal(["resources_group"], manager.ResDatas.Groups.Select(g => g.Key));
        Assert.Contains(Logs, l => l.Text == "Failed Load AssetDataTable" && l.Kind == LogKind.Warning);
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("no resource configuration"));
        using var loader = new ResLoader();
        Assert.Equal("built-in text", loader.LoadTextAsset("cfg")!.Text);
        Assert.Null(loader.LoadTextAsset("panel.lua"));
    }

    [Fact]
    public void Hot_update_content_is_read_from_the_candy_folder()
    {
        var candy = Path.Combine(Persistent, "candy");
        Directory.CreateDirectory(candy);
        SampleContent.Write(candy);
        File.WriteAllText(Path.Combine(candy, "resources_config.json"), """{"resVersion": "1.60.9"}""");
        ResKitUtil.InitCandyName(true);
        var manager = ResManager.Instance!;

        manager.Init();
        using var loader = new ResLoader();

        Assert.Equal(9, manager.Versions);
        Assert.Equal(9, manager.CandyVersion);
        Assert.Equal("return 'panel'", loader.LoadTextAsset("panel.lua")!.Text);
        Assert.StartsWith(candy, AssetBundle.GetAllLoadedAssetBundles()[0].FilePath);
    }
}
