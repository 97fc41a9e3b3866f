using Engine.Assets;
using Engine.Core;
using Engine.Storage;

namespace Zor.Tests.Resources;

/// <summary>Names read from content files (catalog, manifest) never reach outside their folder.</summary>
[Collection(ProcessWideState.Name)]
public sealed class UnsafeNameTests : ResourceTestBase
{
    [Fact]
    public void A_catalog_bundle_named_outside_the_content_folder_is_not_loaded()
    {
        var outside = Path.Combine(Path.GetDirectoryName(Streaming)!, "evil");
        new AssetBundleWriter("evil").AddText("evil.lua", "return 'outside'").Save(outside);
        BuiltinResources.Register("resources_config", """{"resVersion": "1.80.3"}""");
        var def = new AssetDataGroup(ResKitUtil.DEFAULT_GROUP);
        def.AddAssetBundleName("../evil", null, 0, "");
        def.AddAssetData(new AssetData("evil.lua", ResType.ABAsset, 0, "../evil"));
        Assert.True(SerializeHelper.SerializeBinary(Path.Combine(Streaming, def.Key + ".bytes"), def.GetSerializeData()));
        ResManager.Instance!.Init();
        using var loader = new ResLoader();

        Assert.Null(loader.LoadSync<TextAsset>("evil.lua", null, null));
        var called = 0;
        loader.AddToLoad("evil.lua", null, null);
        loader.LoadAsync(() => called++);
        StepUntil(() => called > 0);

        Assert.Equal(1, called);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.StartsWith("[AssetBundleRes] Refused to load the bundle '../evil'", StringComparison.Ordinal));
    }

    [Fact]
    public void Manifest_entries_outside_the_checked_folder_never_verify()
    {
        var content = Path.Combine(Persistent, "candy");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "inside"), "in");
        File.WriteAllText(Path.Combine(Persistent, "outside"), "out");
        var m = new ProjectManifest();
        m.DataList.Add(new FileData("inside", MD5.GetStringMd5("in")!, 1f));
        Assert.Equal(["Default"], ResKitUtil.CheckProjectManifest(m, content, true));

        foreach (var name in new[] { "../outside", Path.Combine(Persistent, "outside"), "sub/../../outside" })
        {
            var bad = new ProjectManifest();
            bad.DataList.Add(new FileData("inside", MD5.GetStringMd5("in")!, 1f));
            bad.DataList.Add(new FileData(name, MD5.GetStringMd5("out")!, 1f));
            Assert.Empty(ResKitUtil.CheckProjectManifest(bad, content, true));
        }
        Assert.Equal(3, Logs.Count(l => l.Kind == LogKind.Error && l.Text.Contains("leaves the folder", StringComparison.Ordinal)));
    }
}
