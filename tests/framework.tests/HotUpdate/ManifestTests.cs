using Engine.Core;
using Zor.Tests.Util;

namespace Zor.Tests.HotUpdate;

[Collection(ProcessWideState.Name)]
public sealed class ManifestTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly LogCapture logs = new();

    public ManifestTests() => Logger.ConsoleSink = false;

    private FileData Good(string name, string text = "content")
    {
        var path = Path.Combine(dir.Path, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text + name);
        return new FileData(name, MD5.GetStringMd5(text + name)!, 1f);
    }

    private static FileData Bad(string name) => new(name, "00000000000000000000000000000000", 1f);

    private static ProjectManifest Grouped(params (string Group, FileData[] Files)[] groups)
    {
        var m = new ProjectManifest();
        foreach (var (g, files) in groups)
        {
            m.GroupList.Add(new GroupData { Name = g });
            foreach (var f in files) m.AddData(g, f);
        }
        return m;
    }

    [Fact]
    public void Without_a_passing_Default_group_nothing_is_usable()
    {
        var m = Grouped(("Default", [Good("a"), Bad("b")]), ("FirstActivity", [Good("c")]));

        Assert.Empty(ResKitUtil.CheckProjectManifest(m, dir.Path, false));
        Assert.Contains(logs.Lines, l => l.Text == "验证成功的子包: []  -> " + dir.Path);
        Assert.Contains(logs.Lines, l => l.Text == "MD5 验证失败! file: b -> " + dir.Path);
    }

    [Fact]
    public void Without_a_Default_group_every_verified_group_is_returned_in_order_and_an_empty_group_never_passes()
    {
        var m = Grouped(("MainlineScene", [Good("s/1"), Good("s/2")]), ("Empty", []), ("Broken", [Bad("x")]), ("FirstActivity", [Good("f")]));

        Assert.Equal(["MainlineScene", "FirstActivity"], ResKitUtil.CheckProjectManifest(m, dir.Path, false));
        Assert.Contains(logs.Lines, l => l.Text == "验证成功的子包: [\"MainlineScene\",\"FirstActivity\"]  -> " + dir.Path);
    }

    [Fact]
    public void A_flat_manifest_that_verifies_is_Default_whatever_its_groups_say()
    {
        var m = new ProjectManifest();
        m.DataList.Add(Good("a"));
        m.DataList.Add(Good("b"));
        m.GroupList.Add(new GroupData { Name = "Broken", DataList = [Bad("x")] });

        Assert.Equal(["Default"], ResKitUtil.CheckProjectManifest(m, dir.Path, false));
        m.DataList.Add(Bad("c"));
        Assert.Empty(ResKitUtil.CheckProjectManifest(m, dir.Path, false));
        Assert.Empty(ResKitUtil.CheckProjectManifest(null, dir.Path, false));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_group_stops_at_its_first_bad_file_unless_every_file_is_checked(bool checkAll, int mismatchesLogged)
    {
        var m = Grouped(("G", [Bad("x"), Bad("y"), Good("z")]));

        ResKitUtil.CheckProjectManifest(m, dir.Path, checkAll);

        Assert.Equal(mismatchesLogged, logs.Lines.Count(l => l.Text.StartsWith("MD5 验证失败!", StringComparison.Ordinal)));
    }

    [Fact]
    public void HasSame_needs_equal_name_md5_and_exactly_equal_size_and_looks_only_at_the_form_in_use()
    {
        var grouped = Grouped(("G", [new FileData("a", "m", 10.5f)]));
        Assert.True(grouped.HasSame(new FileData("a", "m", 10.5f)));
        Assert.False(grouped.HasSame(new FileData("a", "m", 10.50001f)));
        Assert.False(grouped.HasSame(new FileData("a", "M", 10.5f)));

        var flat = Grouped(("G", [new FileData("g", "m", 1f)]));
        flat.DataList.Add(new FileData("a", "m", 10.5f));
        Assert.True(flat.HasSame(new FileData("a", "m", 10.5f)));
        Assert.False(flat.HasSame(new FileData("g", "m", 1f)));
    }

    [Fact]
    public void Groups_are_found_added_to_and_removed_from_by_name()
    {
        var m = new ProjectManifest();
        m.DataList.Add(new FileData("top", "m", 1f));
        m.AddData("A", new FileData("x", "m", 1f));
        m.AddData("B", new FileData("x", "m", 2f));
        m.AddData("A", new FileData("y", "m", 1f));

        Assert.Equal(["A", "B"], m.GroupList.Select(g => g.Name));
        Assert.Null(m.GetGroupByName("a"));
        Assert.Same(m.GroupList[0], m.RemoveFileData("x"));
        Assert.Equal(["y"], m.GroupList[0].DataList.Select(f => f.Name));
        Assert.Same(m.GroupList[1], m.RemoveFileData("x"));
        Assert.Null(m.RemoveFileData("top"));
    }

    [Fact]
    public void The_JSON_form_keeps_the_key_order_and_reads_back_equal()
    {
        var m = Grouped(("G", [new FileData("a.ab", "0123", 10.50001f)]));
        m.DataList.Add(new FileData("b", "4567", 1269.76f));

        var json = m.ToJson();
        var back = ProjectManifest.FromJson(json)!;

        Assert.StartsWith("{\"DataList\":[{\"Name\":\"b\",\"Md5\":\"4567\",\"Size\":", json, StringComparison.Ordinal);
        Assert.Contains("\"GroupList\":[{\"Name\":\"G\",\"DataList\":[{\"Name\":\"a.ab\"", json, StringComparison.Ordinal);
        Assert.Equal(json, back.ToJson());
        Assert.True(back.HasSame(new FileData("b", "4567", 1269.76f)));
        Assert.Equal(10.50001f, back.GroupList[0].DataList[0].Size);
    }

    [Fact]
    public void LoadProjectManifest_of_a_missing_file_is_null_with_one_log_line()
    {
        Assert.Null(ResKitUtil.LoadProjectManifest(dir.Path, "project.manifest"));
        Assert.Contains(logs.Lines, l => l.Text == $"LoadProjectManifest Error! file: {dir.Path}/project.manifest 不存在!!!");

        File.WriteAllText(Path.Combine(dir.Path, "hotUpdate.manifest"), "{\"DataList\":[],\"GroupList\":[{\"Name\":\"Default\",\"DataList\":[]}]}");
        Assert.Equal("Default", ResKitUtil.LoadProjectManifest(dir.Path, "hotUpdate.manifest")!.GroupList[0].Name);
    }

    public void Dispose()
    {
        logs.Dispose();
        Logger.ConsoleSink = true;
        dir.Dispose();
    }
}
