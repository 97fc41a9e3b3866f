using System.Text;

namespace Zor.Tests.Resources;

public sealed class CatalogFormatTests
{
    private static readonly byte[] FixtureBytes = Fixture.ReadHex("catalog-group.nrbf.txt");

    /// <summary>The graph the fixture was composed from.</summary>
    private static SerializeData FixtureGraph() => new()
    {
        key = "g",
        Versions = null,
        abUnitArray = [new ABUnit("b", ["g:c"], "g", "0123456789abcdef0123456789abcdef")],
        assetDataArray =
        [
            AssetData.FromStored("g", "b", null, ResType.AssetBundle, 0),
            AssetData.FromStored("g", "x.lua", "b", ResType.ABAsset, 0),
        ],
    };

    [Fact]
    public void The_reader_decodes_the_hand_composed_fixture()
    {
        var data = SerializeHelper.ReadCatalog(new MemoryStream(FixtureBytes));

        AssertSame(FixtureGraph(), data);
    }

    [Fact]
    public void The_writer_produces_the_fixture_byte_for_byte()
    {
        var written = SerializeHelper.WriteCatalog(FixtureGraph());

        Assert.Equal(Convert.ToHexString(FixtureBytes), Convert.ToHexString(written));
    }

    public static TheoryData<string> Graphs => new() { "empty arrays", "null arrays", "nulls and runs", "large", "texts" };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Written_graphs_read_back_equal(string which)
    {
        var graph = MakeGraph(which);

        var back = SerializeHelper.ReadCatalog(new MemoryStream(SerializeHelper.WriteCatalog(graph)));

        AssertSame(graph, back);
    }

    public static TheoryData<string, byte[]> BadPayloads()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not NRBF", Encoding.UTF8.GetBytes("{\"key\": \"default_group\"}") },
            { "foreign root class", Patch(FixtureBytes, "Zor.SerializeData", "Zor.SerializeDatX") },
            { "foreign element class", Patch(FixtureBytes, "Zor.AssetData\u0005\0\0\0", "Zor.AssetDatX\u0005\0\0\0") },
            { "missing member", Patch(FixtureBytes, "mVersions", "mVersionX") },
            { "element missing a member", Patch(FixtureBytes, "mAbIndex", "mAbIndeX") },
            { "member of another type", Patch(FixtureBytes, "\u0001\u0001\u0001\0\0\u0007\u0008", "\u0001\u0001\u0001\0\0\u0008\u0008") },
        };
        foreach (var cut in new[] { 1, 17, FixtureBytes.Length / 2, FixtureBytes.Length - 1 })
            data.Add("truncated at " + cut, FixtureBytes[..cut]);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Foreign_or_truncated_payloads_are_refused(string what, byte[] payload)
    {
        var ex = Assert.Throws<InvalidDataException>(() => SerializeHelper.ReadCatalog(new MemoryStream(payload)));
        Assert.False(string.IsNullOrEmpty(ex.Message), what);
    }

    [Fact]
    public void Files_round_trip_and_bad_arguments_are_reported()
    {
        using var dir = new Util.TempDir();
        var path = Path.Combine(dir.Path, "sub", "g.bytes");

        Assert.True(SerializeHelper.SerializeBinary(path, FixtureGraph()));
        AssertSame(FixtureGraph(), (SerializeData)SerializeHelper.DeserializeBinary(path)!);
        Assert.Equal(FixtureBytes, File.ReadAllBytes(path));

        Assert.False(SerializeHelper.SerializeBinary("", FixtureGraph()));
        Assert.False(SerializeHelper.SerializeBinary(path, null));
        Assert.False(SerializeHelper.SerializeBinary(path, "not a catalog"));
        Assert.Null(SerializeHelper.DeserializeBinary(""));
        Assert.Null(SerializeHelper.DeserializeBinary(Path.Combine(dir.Path, "none.bytes")));
        Assert.Null(SerializeHelper.DeserializeBinary((Stream?)null));
    }

    private static SerializeData MakeGraph(string which)
    {
        switch (which)
        {
            case "empty arrays":
                return new SerializeData { key = "k", abUnitArray = [], assetDataArray = [] };
            case "null arrays":
                return new SerializeData { key = null, Versions = "v2" };
            case "nulls and runs":
                var units = new ABUnit?[310];
                units[0] = new ABUnit("a", null, "k", "");
                units[2] = new ABUnit("b", ["k:a", null!, "k:a"], "k", "ff");
                units[6] = new ABUnit("c", [], "k", "");
                // then a run of 303 nulls
                return new SerializeData { key = "k", abUnitArray = units!, assetDataArray = [null!, AssetData.FromStored(null, "n", null, 3, -1)] };
            case "large":
                var entries = Enumerable.Range(0, 2000).Select(i => AssetData.FromStored("big", "asset" + i, "bundle" + (i % 20), ResType.ABAsset, i % 20)).ToArray();
                var bundles = Enumerable.Range(0, 20).Select(i => new ABUnit("bundle" + i, i > 0 ? ["big:bundle" + (i - 1)] : null, "big", new string('a', 32))).ToArray();
                return new SerializeData { key = "big", abUnitArray = bundles, assetDataArray = entries };
            default:
                return new SerializeData
                {
                    key = "界面组",
                    assetDataArray = [AssetData.FromStored("界面组", "按钮.png", "ui", short.MinValue, int.MaxValue), AssetData.FromStored("", new string('x', 300), "", short.MaxValue, int.MinValue)],
                };
        }
    }

    private static void AssertSame(SerializeData expected, SerializeData actual)
    {
        Assert.Equal(expected.key, actual.key);
        Assert.Equal(expected.Versions, actual.Versions);
        Assert.Equal(expected.abUnitArray is null, actual.abUnitArray is null);
        if (expected.abUnitArray is not null)
        {
            Assert.Equal(expected.abUnitArray.Length, actual.abUnitArray!.Length);
            for (var i = 0; i < expected.abUnitArray.Length; i++)
            {
                var (e, a) = (expected.abUnitArray[i], actual.abUnitArray[i]);
                if (e is null) { Assert.Null(a); continue; }
                Assert.Equal((e.abName, e.groupKey, e.md5), (a.abName, a.groupKey, a.md5));
                Assert.Equal(e.depends, a.depends);
            }
        }
        Assert.Equal(expected.assetDataArray is null, actual.assetDataArray is null);
        if (expected.assetDataArray is not null)
        {
            Assert.Equal(expected.assetDataArray.Length, actual.assetDataArray!.Length);
            for (var i = 0; i < expected.assetDataArray.Length; i++)
            {
                var (e, a) = (expected.assetDataArray[i], actual.assetDataArray[i]);
                if (e is null) { Assert.Null(a); continue; }
                Assert.Equal((e.GroupName, e.AssetName, e.OwnerBundleName, e.AssetType, e.AssetBundleIndex), (a.GroupName, a.AssetName, a.OwnerBundleName, a.AssetType, a.AssetBundleIndex));
            }
        }
    }

    private static byte[] Patch(byte[] source, string from, string to)
    {
        var f = Encoding.Latin1.GetBytes(from);
        var t = Encoding.Latin1.GetBytes(to);
        var i = source.AsSpan().IndexOf(f);
        Assert.True(i >= 0, $"'{from}' is not in the fixture");
        var copy = (byte[])source.Clone();
        t.CopyTo(copy, i);
        return copy;
    }
}
