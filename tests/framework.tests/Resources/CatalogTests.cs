using Engine.Assets;
using Engine.Core;
using Engine.Storage;

namespace Zor.Tests.Resources;

[Collection(ProcessWideState.Name)]
public sealed class CatalogTests : ResourceTestBase
{
    private static SerializeData Group(string key, params (string Name, string? Owner, short Type)[] entries) => new()
    {
        key = key,
        abUnitArray = [new ABUnit("ui", ["shared:base"], key, "00112233445566778899aabbccddeeff")],
        assetDataArray = entries.Select(e => new AssetData(e.Name, e.Type, 0, e.Owner)).ToArray(),
    };

    private void WriteGroupFile(string fileKey, SerializeData data) =>
        Assert.True(SerializeHelper.SerializeBinary(Path.Combine(Streaming, fileKey + ".bytes"), data));

    [Fact]
    public void A_later_group_shadows_an_earlier_one_unless_a_group_is_named()
    {
        WriteGroupFile("first", Group("first", ("logo", "ui", ResType.ABAsset)));
        WriteGroupFile("second", Group("second", ("Logo", "ui", ResType.ABAsset)));
        var catalog = new ResDatas();
        catalog.LoadAssetDataGroup("first");
        catalog.LoadAssetDataGroup("second");

        var any = ResSearchRule.Allocate("LOGO", null, null, null);
        var inFirst = ResSearchRule.Allocate("logo", null, "first", null);
        var inMissing = ResSearchRule.Allocate("logo", null, "nothing", null);

        Assert.Equal("second:ui:Logo", catalog.GetAssetData(any)!.FullName);
        Assert.Equal("first:ui:logo", catalog.GetAssetData(inFirst)!.FullName);
        Assert.Null(catalog.GetAssetData(inMissing));
        Assert.Contains(Logs, l => l.Text == "Load AssetConfig From File : second");
    }

    [Fact]
    public void The_name_map_ignores_case_and_the_uuid_map_does_not()
    {
        var group = new AssetDataGroup("g");
        group.AddAssetData(new AssetData("Logo", ResType.ABAsset, 0, "UI"));
        group.AddAssetData(new AssetData("logo", ResType.ABAsset, 0, "UI"));
        group.AddAssetData(new AssetData("panel", ResType.ABAsset, 0, "ui"));

        Assert.Contains(Logs, l => l.Text == "资源重名 g:UI:Logo,    g:UI:logo");
        Assert.Equal("UI:Logo", group.GetAssetData(ResSearchRule.Allocate("LOGO", null, null, null))!.UUID);
        Assert.NotNull(group.GetAssetData("UI:logo"));
        Assert.NotNull(group.GetAssetData("UI", "Logo"));
        // With an owner the lower-cased key meets the exact UUID map: only lower-case names are found.
        Assert.Null(group.GetAssetData(ResSearchRule.Allocate("Logo", "UI", null, null)));
        Assert.Equal("g:ui:panel", group.GetAssetData(ResSearchRule.Allocate("Panel", "UI", null, null))!.FullName);

        group.AddAssetData(new AssetData("LOGO", ResType.ABAsset, 0, "UI2"));
        group.AddAssetData(new AssetData("other", ResType.ABAsset, 0, "UI"));
        group.AddAssetData(new AssetData("other", ResType.ABAsset, 1, "UI"));
        Assert.Contains(Logs, l => l.Text == "相同AssetBundle有重复资源g:UI:other,    g:UI:other");
    }

    [Theory]
    [InlineData("default_group:ui:panel", "ui:panel")]
    [InlineData("default_group:ui", "ui")]
    [InlineData("default_group:ui:odd:name", "ui:odd:name")]
    public void Full_names_split_at_the_first_colon(string fullName, string uuid)
    {
        var catalog = new ResDatas();
        var group = catalog.AddAssetDataGroup("default_group");
        group.AddAssetBundleName("ui", null, 0, "");
        group.AddAssetData(new AssetData("panel", ResType.ABAsset, 0, "ui"));
        group.AddAssetData(new AssetData("odd:name", ResType.ABAsset, 0, "ui"));

        Assert.Equal(uuid, catalog.GetAssetData(fullName)!.UUID);
        Assert.Null(catalog.GetAssetData("nocolon"));
        Assert.Null(catalog.GetAssetData(""));
        Assert.Null(catalog.GetAssetData("other_group:ui"));
    }

    [Fact]
    public void A_group_stored_as_x_and_loaded_as_y_answers_as_y()
    {
        WriteGroupFile("y", Group("x", ("icon", "ui", ResType.ABAsset)));
        var catalog = new ResDatas();

        catalog.LoadAssetDataGroup("y");

        var entry = catalog.GetAssetData(ResSearchRule.Allocate("icon", null, "y", null))!;
        Assert.Equal("y", entry.GroupName);
        Assert.Same(entry, catalog.GetAssetData("y:ui:icon"));
        Assert.Null(catalog.GetAssetDataGroup("x", false));
        Assert.Equal("y", catalog.GetAssetDataGroup("y", false)!.Key);
    }

    [Fact]
    public void A_catalog_file_read_again_gives_entries_of_its_own_and_a_rewritten_one_is_read_anew()
    {
        WriteGroupFile("g", Group("g", ("icon", "ui", ResType.ABAsset)));
        var reads = Enumerable.Range(0, 3).Select(_ => new ResDatas()).ToArray();
        foreach (var catalog in reads) catalog.LoadAssetDataGroup("g");

        var entries = reads.Select(c => c.GetAssetData("g:ui:icon")!).ToArray();
        Assert.Equal(3, entries.Distinct().Count());
        // One catalog renaming its entries must not rename another's.
        reads[1].GetAssetDataGroup("g", false)!.Rekey("h");
        Assert.Equal("h:ui:icon", entries[1].FullName);
        Assert.Equal("g:ui:icon", entries[2].FullName);
        Assert.Equal("g:ui:icon", entries[0].FullName);

        // A hot update rewrote the file: the next read sees the new entries.
        WriteGroupFile("g", Group("g", ("banner", "ui", ResType.ABAsset)));
        var updated = new ResDatas();
        updated.LoadAssetDataGroup("g");
        Assert.NotNull(updated.GetAssetData("g:ui:banner"));
        Assert.Null(updated.GetAssetData("g:ui:icon"));
    }

    [Fact]
    public void Bundle_records_answer_depends_and_md5_and_are_added_once()
    {
        var group = new AssetDataGroup("g");
        Assert.Equal(-1, group.AddAssetBundleName("", null, 0, null));
        Assert.Equal(0, group.AddAssetBundleName("a", ["g:b"], 1, "aa"));
        Assert.Equal(1, group.AddAssetBundleName("b", null, 1, "bb"));
        Assert.Equal(0, group.AddAssetBundleName("a", ["other"], 1, "zz"));

        Assert.True(group.GetAssetBundleDepends("a", out var depends));
        Assert.Equal(["g:b"], depends!);
        Assert.True(group.GetAssetBundleMd5("b", out var md5));
        Assert.Equal("bb", md5);
        Assert.False(group.GetAssetBundleMd5("c", out md5));
        Assert.Equal("", md5);
        Assert.Equal(2, group.GetSerializeData().abUnitArray!.Length);
    }

    [Fact]
    public void Missing_foreign_and_repeated_group_files_leave_the_catalog_as_it_was()
    {
        WriteGroupFile("good", Group("good", ("a", "ui", ResType.ABAsset)));
        File.WriteAllBytes(Path.Combine(Streaming, "foreign.bytes"), "PK\u0003\u0004 this is a zip, not a catalog"u8.ToArray());
        File.WriteAllBytes(Path.Combine(Streaming, "cut.bytes"), SerializeHelper.WriteCatalog(Group("cut"))[..40]);
        var catalog = new ResDatas();

        catalog.LoadAssetDataGroup("good");
        catalog.LoadAssetDataGroup("good");
        catalog.LoadAssetDataGroup("missing");
        catalog.LoadAssetDataGroup("foreign");
        catalog.LoadAssetDataGroup("cut");

        Assert.Single(catalog.Groups);
        // A repeated load is no failure; a missing or damaged file is named.
        Assert.Equal(1, Logs.Count(l => l.Text == "DeserializeBinary Failed!" && l.Kind == LogKind.Warning));
        Assert.Equal(2, Logs.Count(l => l.Text == "Failed Load AssetDataTable" && l.Kind == LogKind.Warning));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains(Path.Combine(Streaming, "missing.bytes"), StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains(Path.Combine(Streaming, "cut.bytes"), StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_catalog_file_is_named_and_skipped()
    {
        File.WriteAllBytes(Path.Combine(Streaming, "empty.bytes"), []);
        var catalog = new ResDatas();

        catalog.LoadAssetDataGroup("empty");

        Assert.Empty(catalog.Groups);
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains(Path.Combine(Streaming, "empty.bytes"), StringComparison.Ordinal));
    }

    [Fact]
    public void Group_names_that_leave_the_bundle_folder_are_refused()
    {
        var outside = Path.Combine(Path.GetDirectoryName(Streaming)!, "outside.bytes");
        Assert.True(SerializeHelper.SerializeBinary(outside, Group("outside", ("a", "ui", ResType.ABAsset))));
        var catalog = new ResDatas();

        catalog.LoadAssetDataGroup("../outside");
        catalog.LoadAssetDataGroup(outside[..^".bytes".Length]);

        Assert.Empty(catalog.Groups);
        Assert.Equal(2, Logs.Count(l => l.Kind == LogKind.Error && l.Text.StartsWith("[ResDatas] Refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_legal_catalog_with_a_null_bundle_loads_under_another_key_and_mutations_never_escape()
    {
        var data = Group("stored", ("a", "ui", ResType.ABAsset), ("b", null, ResType.Internal));
        data.abUnitArray = [data.abUnitArray![0], null!, new ABUnit("second", null, "stored", "")];
        WriteGroupFile("renamed", data);
        var catalog = new ResDatas();

        catalog.LoadAssetDataGroup("renamed");

        Assert.Equal("renamed", Assert.Single(catalog.Groups).GetABUnit("b")!.groupKey);
        Assert.Equal("renamed:ui:a", catalog.GetAssetData("renamed:ui:a")!.FullName);

        // Damaged copies of the same file: each one loads or is skipped with a warning, none throws.
        var bytes = SerializeHelper.WriteCatalog(data);
        var random = new Random(17);
        for (var i = 0; i < 3000; i++)
        {
            var mutated = (byte[])bytes.Clone();
            for (var k = random.Next(1, 4); k > 0 && mutated.Length > 0; k--)
            {
                switch (random.Next(3))
                {
                    case 0: mutated[random.Next(mutated.Length)] = (byte)random.Next(256); break;
                    case 1: mutated[random.Next(mutated.Length)] ^= (byte)(1 << random.Next(8)); break;
                    default: mutated = mutated[..random.Next(mutated.Length)]; break;
                }
            }
            File.WriteAllBytes(Path.Combine(Streaming, "fuzz.bytes"), mutated);
            var fresh = new ResDatas();
            fresh.LoadAssetDataGroup("fuzz");
            foreach (var group in fresh.Groups) _ = group.GetABUnit("a");
        }
    }

    [Fact]
    public void Resources_group_is_always_read_from_the_built_in_store()
    {
        WriteGroupFile("resources_group", Group("resources_group", ("from_file", null, ResType.Internal)));
        BuiltinResources.Register("resources_group", SerializeHelper.WriteCatalog(Group("resources_group", ("from_store", null, ResType.Internal))));
        var catalog = new ResDatas();

        catalog.LoadAssetDataGroup("resources_group");

        Assert.NotNull(catalog.GetAssetData("resources_group:from_store"));
        Assert.Null(catalog.GetAssetData("resources_group:from_file"));
    }

    [Fact]
    public void Saved_groups_load_back()
    {
        var catalog = new ResDatas();
        var g = catalog.AddAssetDataGroup("default_group");
        g.AddAssetBundleName("ui", null, 0, "ff");
        g.AddAssetData(new AssetData("panel", ResType.ABAsset, 0, "ui"));
        catalog.AddAssetDataGroup("resources_group").AddAssetData(new AssetData("cfg", ResType.Internal, 0, null));

        catalog.SaveAllAssetDataGroup(Streaming, Builtin);
        BuiltinResources.Refresh();
        var back = new ResDatas();
        back.LoadAssetDataGroup("default_group");
        back.LoadAssetDataGroup("resources_group");

        Assert.Equal("default_group:ui:panel", back.GetAssetData("default_group:ui:panel")!.FullName);
        Assert.NotNull(back.GetAssetData("resources_group:cfg"));
        Assert.True(File.Exists(Path.Combine(Builtin, "resources_group.bytes")));
    }

    [Fact]
    public void Rules_come_back_from_the_pool()
    {
        // Empty the pool so that the next rule taken is the one given back.
        while (ResSearchRule.PoolCount > 0) ResSearchRule.Allocate();
        var rule = ResSearchRule.Allocate("A", "B", "g", typeof(TextAsset));
        Assert.Equal("b:a", rule.DictionaryKey);
        rule.Recycle2Cache();

        var again = ResSearchRule.Allocate("Only", null, null, null);

        Assert.Same(rule, again);
        Assert.Equal("only", again.DictionaryKey);
        Assert.Null(again.OwnerBundle);
    }
}
