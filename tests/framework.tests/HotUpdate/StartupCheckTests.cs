using System.Security.Cryptography;
using System.Text;
using Engine.Storage;
using Zor.Tests.Resources;

namespace Zor.Tests.HotUpdate;

/// <summary>The start-up decision on small candy and staging folders signed with a key made for the test.</summary>
public sealed class StartupCheckTests : ResourceTestBase
{
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public StartupCheckTests()
    {
        Package(PackageType.HotPackage);
        File.WriteAllText(Path.Combine(Builtin, "resources_config.json"), """{"resVersion":"1.80.1","group":["default_group"]}""");
        HotUpdateSettings.Current = new HotUpdateSettings { publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) };
        HotCandyManager.ResetForTests();
        Preferences.Reload();
        SDKBridge.Instance.InitSDK();
    }

    public override void Dispose()
    {
        HotUpdateSettings.Reset();
        HotCandyManager.ResetForTests();
        Preferences.DeleteAll();
        key.Dispose();
        base.Dispose();
    }

    private static string CandyDir => ResKitUtil.CandyPath;

    private static string Down => ResKitUtil.CandyDownPath;

    private static void Package(PackageType type) => BuildConfig.ResetForTests(BuildConfig.FromJson($$"""{"debug": true, "pkgType": {{(int)type}}}"""));

    /// <summary>Writes a content copy: its files, configuration and signed grouped manifest (version text in every file).</summary>
    private ProjectManifest Copy(string folder, string resVersion, params (string Group, string[] Files)[] groups)
    {
        Directory.CreateDirectory(folder);
        var manifest = new ProjectManifest();
        foreach (var (group, files) in groups)
        {
            manifest.GroupList.Add(new GroupData { Name = group });
            foreach (var name in files) manifest.AddData(group, Write(folder, name, resVersion + ":" + name));
        }
        manifest.AddData("Default", Write(folder, "resources_config.json", $$"""{"resVersion":"{{resVersion}}","group":["default_group"]}"""));
        Sign(folder, "project.manifest", manifest.ToJson());
        return manifest;
    }

    private static FileData Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return new FileData(name, MD5.BuildFileMd5(path)!, new FileInfo(path).Length);
    }

    private void Sign(string folder, string name, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        File.WriteAllText(Path.Combine(folder, name + ".sig"), Convert.ToBase64String(key.SignData(bytes, HashAlgorithmName.SHA256)));
    }

    /// <summary>Stages a target version and its "hotUpdate.manifest" of the given groups; the files of <paramref name="missing"/> are left out.</summary>
    private void Stage(string resVersion, (string Group, string[] Files)[] groups, params string[] missing)
    {
        var target = Copy(Down, resVersion, groups);
        var hot = new ProjectManifest();
        foreach (var g in target.GroupList) hot.GroupList.Add(new GroupData { Name = g.Name, DataList = [.. g.DataList] });
        File.WriteAllText(Path.Combine(Down, "hotUpdate.manifest"), hot.ToJson());
        foreach (var m in missing) File.Delete(Path.Combine(Down, m));
    }

    private static readonly (string, string[])[] ThreeGroups =
        [("Default", ["default_group.bytes", "luagame_ab"]), ("FirstActivity", ["levels/levels_ab"]), ("MainlineScene", ["ui_ab"])];

    private static string Active() => HotCandyManager.CheckStartGame() is var _ && ResKitUtil.isCandyRes
        ? ResKitUtil.LoadResConfig(CandyDir)!.resVersion
        : "packaged";

    [Fact]
    public void A_verified_signed_candy_copy_is_used_and_its_groups_recorded_as_in_use()
    {
        Copy(CandyDir, "1.80.2", ThreeGroups);

        Assert.Equal("1.80.2", Active());
        Assert.Equal(["Default", "FirstActivity", "MainlineScene"], HotCandyManager.availableGroupNames);
        Assert.True(HotCandyManager.GetIsCanDownCandy());
        Assert.True(ResKitUtil.IsFirstGroupUsed() && ResKitUtil.IsMainSceneGroupUsed() && !ResKitUtil.IsMainVantorGroupUsed());
    }

    [Theory]
    [InlineData("normal package")]
    [InlineData("versions 1")]
    [InlineData("other base")]
    [InlineData("no signature")]
    [InlineData("manifest rewritten")]
    [InlineData("damaged file")]
    public void A_candy_copy_that_may_not_be_used_leaves_the_packaged_content_and_stays_untouched(string why)
    {
        var resVersion = why switch { "versions 1" => "1.80.1", "other base" => "2.80.2", _ => "1.80.2" };
        var manifest = Copy(CandyDir, resVersion, ThreeGroups);
        switch (why)
        {
            case "normal package": Package(PackageType.Normal); break;
            case "no signature": File.Delete(Path.Combine(CandyDir, "project.manifest.sig")); break;
            case "manifest rewritten":
                manifest.GroupList[0].DataList[1].Md5 = "0123456789abcdef0123456789abcdef";
                File.WriteAllText(Path.Combine(CandyDir, "project.manifest"), manifest.ToJson());
                File.WriteAllText(Path.Combine(CandyDir, "luagame_ab"), "anything at all");
                break;
            case "damaged file": File.AppendAllText(Path.Combine(CandyDir, "luagame_ab"), "!"); break;
        }
        var before = Directory.GetFiles(CandyDir, "*", SearchOption.AllDirectories).Length;

        Assert.Equal("packaged", Active());
        Assert.Empty(HotCandyManager.availableGroupNames);
        Assert.Equal(why != "normal package", HotCandyManager.canDownCandy);
        Assert.Equal(before, Directory.GetFiles(CandyDir, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void Complete_staged_groups_are_moved_whole_and_leave_nothing_to_move()
    {
        Copy(CandyDir, "1.80.2", ThreeGroups);
        Stage("1.80.3", ThreeGroups);

        Assert.Equal("1.80.3", Active());

        Assert.Equal("1.80.3:ui_ab", File.ReadAllText(Path.Combine(CandyDir, "ui_ab")));
        Assert.Equal("1.80.3", Preferences.GetString(HotCandyManager.KEY_NOW_CANDY_VERSION));
        var hot = ResKitUtil.LoadProjectManifest(Down, "hotUpdate.manifest")!;
        Assert.Empty(hot.GroupList);
        Assert.Empty(hot.DataList);
        Assert.False(File.Exists(Path.Combine(Down, "ui_ab")));
        Assert.False(Directory.Exists(CandySwap.NextPath) || Directory.Exists(CandySwap.OldPath));
    }

    [Theory]
    [InlineData("used group incomplete")]
    [InlineData("old entry needs all groups")]
    [InlineData("a new group incomplete")]
    public void Staged_groups_that_would_leave_a_mix_are_not_moved(string why)
    {
        Copy(CandyDir, "1.80.2", ThreeGroups);
        Active();
        HotCandyManager.ResetForTests();
        if (why == "old entry needs all groups") Preferences.SetInt("KEY_IS_OLD_VERSION_1_OR_0", 1);
        if (why == "a new group incomplete") Preferences.SetInt("KEY_MAINSCENE_USED_1_OR_0", 0);
        Preferences.Save();

        Stage("1.80.3", ThreeGroups, "ui_ab");

        Assert.Equal("1.80.2", Active());
        Assert.Equal("1.80.2:luagame_ab", File.ReadAllText(Path.Combine(CandyDir, "luagame_ab")));
        Assert.True(File.Exists(Path.Combine(Down, "luagame_ab")));
    }

    [Fact]
    public void A_staged_file_the_signed_target_does_not_list_moves_nothing()
    {
        Copy(CandyDir, "1.80.2", ThreeGroups);
        Stage("1.80.3", ThreeGroups);
        var hot = ResKitUtil.LoadProjectManifest(Down, "hotUpdate.manifest")!;
        hot.AddData("Default", Write(Down, "extra.lua", "not in the signed manifest"));
        File.WriteAllText(Path.Combine(Down, "hotUpdate.manifest"), hot.ToJson());

        Assert.Equal("1.80.2", Active());
        Assert.False(File.Exists(Path.Combine(CandyDir, "extra.lua")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_swap_cut_short_is_finished_when_its_copy_was_complete_and_undone_when_not(bool complete)
    {
        Copy(CandyDir, "1.80.2", ThreeGroups);
        Copy(CandySwap.NextPath, "1.80.3", ThreeGroups);
        if (complete)
        {
            File.WriteAllText(Path.Combine(CandySwap.NextPath, CandySwap.CompleteMark), "");
            Directory.Move(CandyDir, CandySwap.OldPath);
        }

        Assert.Equal(complete ? "1.80.3" : "1.80.2", Active());
        Assert.False(Directory.Exists(CandySwap.NextPath) || Directory.Exists(CandySwap.OldPath));
        Assert.False(File.Exists(Path.Combine(CandyDir, CandySwap.CompleteMark)));
    }
}
