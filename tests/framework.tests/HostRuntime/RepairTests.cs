/*
 * Drives Main through start-up on a simulated Android host and checks how packaged fix files
 * replace the Lua bundles in the hot-update folder. A test writes the packaged content, the fix
 * files and the old bundles first, then adds Main and steps frames until Lua has started. It
 * judges the result from the files left behind and from the order of the log lines. A fix file
 * present in the hot-update folder marks its repair as done, so the failure tests check that it is
 * absent and the success tests that it is there.
 */
using Engine.Core;
using Zor.Tests.Native;

namespace Zor.Tests.HostRuntime;

/// <summary>The start-up repair of the two script bundles on Android, fetched from the package by file URL.</summary>
public sealed class RepairTests : HostTestBase
{
    /// <summary>
    /// The URL follows this prefix directly, so a test can recognise a fetch by the prefix and cut
    /// it off to get the URL.
    /// </summary>
    private const string FetchStarted = "[DownLoadAsset] 开始下载文件:";

    public RepairTests() : base(RuntimePlatform.Android) => new AndroidRecorder().CrashReporting();

    /// <summary>
    /// Each fix holds its own name plus " content", so a test can tell which fix ended up in which
    /// bundle.
    /// </summary>
    private void ShipFixes(params string[] names)
    {
        foreach (var name in names) File.WriteAllText(Path.Combine(Streaming, name), name + " content");
    }

    /// <summary>
    /// Puts recognisable old bundles in the hot-update folder. A null manifest leaves the folder
    /// without project.manifest, which is a case of its own.
    /// </summary>
    private void WriteCandy(ProjectManifest? manifest)
    {
        Directory.CreateDirectory(Candy);
        File.WriteAllText(Path.Combine(Candy, "luagame_ab"), "old game");
        File.WriteAllText(Path.Combine(Candy, "luacore_ab"), "old core");
        if (manifest != null) File.WriteAllText(Path.Combine(Candy, "project.manifest"), manifest.ToJson());
    }

    /// <summary>
    /// All entries share one made-up hash and the size 12.5, so any entry that a repair rewrites
    /// stands out.
    /// </summary>
    private static ProjectManifest Manifest(params string[] names)
    {
        var m = new ProjectManifest();
        foreach (var n in names) m.DataList.Add(new FileData(n, "0123456789abcdef0123456789abcdef", 12.5f));
        return m;
    }

    /// <summary>
    /// Fetches take several frames, so this steps until Lua has started, then once more so that the
    /// frame after the start has run too.
    /// </summary>
    private Main Launch()
    {
        var main = AddMain();
        StepUntil(() => main.LuaStarted);
        Step();
        return main;
    }

    /// <summary>
    /// Builds a new array from the log on each read; a test that compares positions must read it
    /// once and keep the result.
    /// </summary>
    private string[] Texts => Logs.Select(l => l.Text).ToArray();

    [Fact]
    public void Both_repairs_fetch_at_once_and_the_Lua_start_runs_once_after_both_callbacks()
    {
        HostContent.Write(Streaming, "1.60.8");
        ShipFixes("luagame_fix_ab", "luacore_fix_ab");
        WriteCandy(Manifest("other", "luagame_ab", "luacore_ab"));

        var main = Launch();

        var texts = Texts;
        // Keeps each fetch line together with its position in the whole log, which the order
        // checks below need.
        var starts = texts.Select((t, i) => (t, i)).Where(p => p.t.StartsWith(FetchStarted, StringComparison.Ordinal)).ToArray();
        Assert.Equal(["file://" + Streaming + "/luagame_fix_ab", "file://" + Streaming + "/luacore_fix_ab"], starts.Select(p => p.t[FetchStarted.Length..]));
        var installed = Array.IndexOf(texts, "update luagame_ab md5 success!!!");
        var installedCore = Array.IndexOf(texts, "update luacore_ab md5 success!!!");
        // The number after "loaded@" depends on how long the repairs took, so it is taken from the
        // first application entry instead of being fixed here.
        var loaded = Array.IndexOf(texts, "app: loaded@" + AppLog[0]["loaded@".Length..]);
        // Both fetches have to be under way before either installs: the second start lies before
        // the smaller of the two install positions, and the Lua start after the larger.
        Assert.True(starts[1].i < Math.Min(installed, installedCore), "the second fetch starts before the first one completes");
        Assert.True(loaded > Math.Max(installed, installedCore), "the Lua start waits for both repairs");
        Assert.Single(AppLog, l => l.StartsWith("loaded@", StringComparison.Ordinal));
        Assert.NotNull(main.application);

        Assert.Equal("luagame_fix_ab content", File.ReadAllText(Path.Combine(Candy, "luagame_ab")));
        Assert.Equal("luacore_fix_ab content", File.ReadAllText(Path.Combine(Candy, "luacore_ab")));
        // The fix file stays beside the bundle as the mark that this repair is done.
        Assert.True(File.Exists(Path.Combine(Candy, "luagame_fix_ab")));
        var manifest = ResKitUtil.LoadProjectManifest(Candy, "project.manifest")!;
        // The entry "other" keeps the made-up hash, while the two repaired entries get the hash of
        // their new content, with the list order unchanged.
        Assert.Equal(["0123456789abcdef0123456789abcdef", MD5.GetStringMd5("luagame_fix_ab content"), MD5.GetStringMd5("luacore_fix_ab content")], manifest.DataList.Select(f => f.Md5));
        // A repair rewrites the hash but leaves the listed size as it was.
        Assert.Equal(12.5f, manifest.DataList[1].Size);
    }

    [Fact]
    public void A_second_launch_after_a_repair_fetches_nothing()
    {
        HostContent.Write(Streaming, "1.60.8");
        ShipFixes("luagame_fix_ab", "luacore_fix_ab");
        WriteCandy(Manifest("luagame_ab"));
        // The text differs from the shipped fixes on purpose: the mere presence of the files has
        // to be enough to skip the repair.
        File.WriteAllText(Path.Combine(Candy, "luagame_fix_ab"), "done before");
        File.WriteAllText(Path.Combine(Candy, "luacore_fix_ab"), "done before");

        var main = AddMain();
        // One frame is enough here, because no fetch holds back the Lua start.
        Step();

        Assert.True(main.LuaStarted);
        Assert.DoesNotContain(Texts, t => t.StartsWith(FetchStarted, StringComparison.Ordinal));
        Assert.Equal("old game", File.ReadAllText(Path.Combine(Candy, "luagame_ab")));
    }

    [Fact]
    public void A_repair_without_a_readable_manifest_still_replaces_the_bundle_and_starts_Lua()
    {
        HostContent.Write(Streaming, "1.70.1");
        ShipFixes("luacore_fix_ab");
        WriteCandy(null);

        Launch();

        Assert.Equal("luacore_fix_ab content", File.ReadAllText(Path.Combine(Candy, "luacore_ab")));
        Assert.Equal("old game", File.ReadAllText(Path.Combine(Candy, "luagame_ab")));
        // A repair does not create a manifest where there was none; it warns and goes on.
        Assert.False(File.Exists(Path.Combine(Candy, "project.manifest")));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("project.manifest", StringComparison.Ordinal));
        Assert.Single(AppLog, l => l.StartsWith("loaded@", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repair_whose_target_is_not_listed_rewrites_the_manifest_unchanged()
    {
        HostContent.Write(Streaming, "1.70.1");
        ShipFixes("luacore_fix_ab");
        var before = Manifest("other", "luagame_ab");
        WriteCandy(before);

        Launch();

        // Neither listed entry is luacore_ab, so there is no hash to update and the text must come
        // out identical, although the bundle itself is replaced.
        Assert.Equal(before.ToJson(), File.ReadAllText(Path.Combine(Candy, "project.manifest")));
        Assert.DoesNotContain(Texts, t => t.EndsWith("md5 success!!!", StringComparison.Ordinal));
        Assert.Equal("luacore_fix_ab content", File.ReadAllText(Path.Combine(Candy, "luacore_ab")));
    }

    [Fact]
    public void A_fetch_that_leaves_no_file_is_logged_and_start_up_goes_on()
    {
        HostContent.Write(Streaming, "1.70.1");
        // No fix file is shipped, so the file URL points at nothing and the fetch ends without a
        // result.
        WriteCandy(Manifest("luacore_ab"));

        Launch();

        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.StartsWith("[DownLoadAsset] Download Error", StringComparison.Ordinal) && l.Text.EndsWith("   AssetName: luacore_fix_ab", StringComparison.Ordinal));
        Assert.Equal("old core", File.ReadAllText(Path.Combine(Candy, "luacore_ab")));
        Assert.Single(AppLog, l => l.StartsWith("loaded@", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null removes the resource, the second text is broken JSON, and the third is valid JSON that
    /// still must not count as a usable configuration.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ damaged")]
    [InlineData("""{"resVersion": "1.0.8"}""")]
    public void Without_a_readable_resource_configuration_the_repair_check_is_skipped_with_a_warning(string? config)
    {
        HostContent.Write(Streaming, "1.60.8");
        // A damaged or invalid one must not pass for the very old version 1.1.1, which would fetch a repair.
        if (config is null) Engine.Storage.BuiltinResources.Unregister("resources_config");
        else Engine.Storage.BuiltinResources.Register("resources_config", config);
        ShipFixes("luagame_fix_ab", "luacore_fix_ab");

        var main = AddMain();
        Step();

        Assert.True(main.LuaStarted);
        Assert.DoesNotContain(Texts, t => t.StartsWith(FetchStarted, StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("repair check is skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void Off_Android_no_repair_is_tested_for()
    {
        // The base constructor has already chosen Android, so the platform has to be switched and
        // the bridge set up again before Main is added.
        ChoosePlatform(RuntimePlatform.Desktop);
        SDKBridge.Instance.InitSDK();
        HostContent.Write(Streaming, "1.60.8");
        ShipFixes("luagame_fix_ab", "luacore_fix_ab");
        WriteCandy(Manifest("luagame_ab"));

        var main = AddMain();
        Step();

        Assert.True(main.LuaStarted);
        // The old bundles and the shipped fixes are all in place, so the absent mark shows that
        // the platform alone stopped the repair.
        Assert.False(File.Exists(Path.Combine(Candy, "luagame_fix_ab")));
    }

    [SkippableFact]
    public void On_a_full_disk_the_bundle_stays_whole_and_the_repair_runs_again_next_time()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "needs a small tmpfs, which only root may mount");
        Directory.CreateDirectory(Candy);
        using (var mount = System.Diagnostics.Process.Start("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", Candy])) mount.WaitForExit();
        // If the mount failed, Candy still lies on the real disk and reports its far larger size.
        // Going on would make the filler below eat up that disk.
        Skip.IfNot(new DriveInfo(Candy).TotalSize <= 1024 * 1024, "mount refused a tmpfs here");
        try
        {
            HostContent.Write(Streaming, "1.70.1");
            WriteCandy(Manifest("luacore_ab"));
            // The fix goes to the packaged folder, outside the small disk, so it can be fetched
            // but its 80 KiB cannot fit into the roughly 8 KiB left free.
            File.WriteAllBytes(Path.Combine(Streaming, "luacore_fix_ab"), new byte[80 * 1024]);
            // Fill the disk to within a few kilobytes.
            try { File.WriteAllBytes(Path.Combine(Candy, "filler"), new byte[new DriveInfo(Candy).AvailableFreeSpace - 8 * 1024]); }
            catch (IOException) { }

            var first = Launch();

            Assert.True(first.LuaStarted);
            Assert.Equal("old core", File.ReadAllText(Path.Combine(Candy, "luacore_ab")));
            // Without the mark the repair counts as not done, which is what lets the second launch
            // try again.
            Assert.False(File.Exists(Path.Combine(Candy, "luacore_fix_ab")));
            Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.StartsWith("[Main] The repair luacore_fix_ab could not be installed", StringComparison.Ordinal));
            // The manifest must keep describing the old bundle, as the old bundle is still the one
            // in place.
            Assert.Equal("0123456789abcdef0123456789abcdef", ProjectManifest.FromJson(File.ReadAllText(Path.Combine(Candy, "project.manifest")))!.DataList[0].Md5);

            // With room again the next start repairs.
            File.Delete(Path.Combine(Candy, "filler"));
            // The first Main has to go before Launch adds another one.
            EngineObject.DestroyImmediate(first.GameObject);
            Launch();
            Assert.Equal(80 * 1024, new FileInfo(Path.Combine(Candy, "luacore_ab")).Length);
            Assert.True(File.Exists(Path.Combine(Candy, "luacore_fix_ab")));
        }
        finally
        {
            // The lazy option detaches the mount even while something still holds a file in it.
            using var umount = System.Diagnostics.Process.Start("umount", ["-l", Candy]);
            umount.WaitForExit();
        }
    }

    [Fact]
    public void A_fetch_that_differs_from_the_packaged_manifest_is_not_installed_and_not_marked_done()
    {
        HostContent.Write(Streaming, "1.70.1");
        ShipFixes("luacore_fix_ab");
        var packaged = new ProjectManifest();
        // The listed hash belongs to another text than the one shipped, which stands for a fetch
        // that came through incomplete or altered.
        packaged.DataList.Add(new FileData("luacore_fix_ab", MD5.GetStringMd5("the whole repair")!, 1f));
        Engine.Storage.BuiltinResources.Register("project", packaged.ToJson());
        WriteCandy(Manifest("luacore_ab"));

        var main = Launch();

        Assert.True(main.LuaStarted);
        Assert.Equal("old core", File.ReadAllText(Path.Combine(Candy, "luacore_ab")));
        Assert.False(File.Exists(Path.Combine(Candy, "luacore_fix_ab")));
        // The rejected fetch must not stay in the staging folder either.
        Assert.False(File.Exists(Path.Combine(RepairCheck.StagingPath, "luacore_fix_ab")));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("does not match the packaged manifest", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_candy_manifest_still_lets_start_up_resume()
    {
        HostContent.Write(Streaming, "1.70.1");
        ShipFixes("luacore_fix_ab");
        // Passing null creates the folder and the old bundles; the broken manifest is then written
        // by hand.
        WriteCandy(null);
        File.WriteAllText(Path.Combine(Candy, "project.manifest"), "{ this is not a manifest");

        var main = Launch();

        Assert.True(main.LuaStarted);
        Assert.Equal("luacore_fix_ab content", File.ReadAllText(Path.Combine(Candy, "luacore_ab")));
        // The repair counts as done although the manifest could not be updated, so the next start
        // does not fetch it again.
        Assert.True(File.Exists(Path.Combine(Candy, "luacore_fix_ab")));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("project.manifest of the hot-update folder is damaged", StringComparison.Ordinal));
        Assert.Single(AppLog, l => l.StartsWith("loaded@", StringComparison.Ordinal));
    }
}
