using Engine.Graphics;

namespace Zor.Tests.Resources;

[Collection(ProcessWideState.Name)]
public sealed class SourceStampTests : ResourceTestBase
{
    // A catalog in which "card" lives in bundle "faces" (depending on "shared:base"), "loose" in no bundle.
    private ResDatas Catalog(string facesMd5 = "f1", string baseMd5 = "b1")
    {
        var datas = new ResDatas();
        var shared = datas.AddAssetDataGroup("shared");
        shared.AddAssetBundleName("base", null, 1, baseMd5);
        var art = datas.AddAssetDataGroup("art");
        art.AddAssetBundleName("faces", ["shared:base"], 1, facesMd5);
        art.AddAssetData(new AssetData("card", ResType.ABAsset, 0, "faces"));
        art.AddAssetData(new AssetData("loose", ResType.Internal, -1, null));
        return datas;
    }

    private void WriteBundle(string file, string text)
    {
        var path = Path.Combine(Streaming, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string? Stamp(ResDatas datas, params string[] names) =>
        SourceStamps.Of(datas, names.Select(n => (n, typeof(Sprite))));

    [Fact]
    public void The_stamp_stays_while_bundles_stay_and_changes_with_an_md5_or_a_rewritten_file_of_the_bundle_or_what_it_depends_on()
    {
        WriteBundle("art/faces", "faces v1");
        WriteBundle("shared/base", "base v1");
        var first = Stamp(Catalog(), "card");

        Assert.NotNull(first);
        Assert.Equal(first, Stamp(Catalog(), "card"));
        Assert.NotEqual(first, Stamp(Catalog(facesMd5: "f2"), "card"));
        Assert.NotEqual(first, Stamp(Catalog(baseMd5: "b2"), "card"));

        WriteBundle("shared/base", "base v2, longer");
        Assert.NotEqual(first, Stamp(Catalog(), "card"));
    }

    [Theory]
    [InlineData("loose", "f1", true)] // outside any bundle
    [InlineData("missing", "f1", true)] // not in the catalog
    [InlineData("card", "", true)] // the catalog gives no MD5
    [InlineData("card", "f1", false)] // the bundle's file is not there
    public void Without_a_way_to_tell_there_is_no_stamp(string name, string facesMd5, bool filesWritten)
    {
        if (filesWritten)
        {
            WriteBundle("art/faces", "faces");
            WriteBundle("shared/base", "base");
        }

        Assert.Null(Stamp(Catalog(facesMd5), "card", name));
    }
}
