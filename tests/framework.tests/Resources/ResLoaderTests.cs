using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Testing;

namespace Zor.Tests.Resources;

[Collection(ProcessWideState.Name)]
public sealed class ResLoaderTests : ResourceTestBase
{
    private readonly ResManager manager;

    public ResLoaderTests()
    {
        SampleContent.Write(Streaming);
        manager = ResManager.Instance!;
        manager.Init();
    }

    private static string[] LoadedBundles() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToArray();

    [Fact]
    public void Init_loads_the_configured_groups()
    {
        Assert.Equal(["default_group", "resources_group", "levels"], manager.ResDatas.Groups.Select(g => g.Key));
        Assert.Equal(("1.60.8", 60), (manager.ResVersion, manager.VersionCode));
        Assert.Contains(Logs, l => l.Text == "Load AssetConfig From File : levels");
    }

    [Fact]
    public void A_synchronous_load_loads_dependencies_first()
    {
        using var loader = new ResLoader();

        var text = loader.LoadSync<TextAsset>("panel.lua", null, null);

        Assert.Equal("return 'panel'", text!.Text);
        Assert.Equal(4, loader.ResCount);
        Assert.Equal(["common", "base", "ui"], LoadedBundles());
        Assert.Equal(1f, loader.Progress);
        Assert.Equal("built-in text", loader.LoadTextAsset("cfg")!.Text);
        Assert.Equal("{\"a\":1}", loader.LoadJsonSync("secret.json"));
        Assert.Equal(2, loader.LoadSync<Texture2D>("logo", null, null)!.Width);
        Assert.Same(loader.LoadSingleSprite("logo"), loader.LoadSingleSprite("logo"));
    }

    [Fact]
    public void An_asynchronous_load_starts_the_bundles_together_and_the_asset_after_them()
    {
        using var loader = new ResLoader();
        loader.AddToLoad("panel.lua", null, null);
        var calls = 0;

        loader.LoadAsync(() => calls++);

        Assert.Equal(3, manager.RunningTaskCount);
        var asset = manager.GetRes<IRes>("default_group:ui:panel.lua")!;
        Assert.Equal(ResState.Waiting, asset.State);
        Assert.All(new[] { "ui", "base", "common" }, b => Assert.Equal(ResState.Loading, manager.GetRes<IRes>("default_group:" + b)!.State));
        StepUntil(() => calls > 0);
        Step(3);

        Assert.Equal(1, calls);
        Assert.Equal(ResState.Ready, asset.State);
        Assert.Equal("return 'panel'", ((TextAsset)asset.Asset!).Text);
        Assert.Equal(0, manager.RunningTaskCount);
        Assert.Equal(1f, loader.Progress);
    }

    [Fact]
    public void At_most_eight_tasks_run_and_the_rest_wait_in_order()
    {
        using var loader = new ResLoader();
        for (var i = 0; i < 10; i++) loader.AddToLoad("t" + i + ".txt", null, null);
        var done = false;

        loader.LoadAsync(() => done = true);

        Assert.Equal((8, 2), (manager.RunningTaskCount, manager.WaitingTaskCount));
        var most = 0;
        StepUntil(() =>
        {
            most = Math.Max(most, manager.RunningTaskCount);
            return done;
        });
        Assert.Equal(8, most);
        Assert.Equal((0, 0), (manager.RunningTaskCount, manager.WaitingTaskCount));
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal("text " + i, manager.GetAsset<TextAsset>("default_group:b" + i + ":t" + i + ".txt")!.Text));
    }

    [Fact]
    public void Shared_resources_are_freed_one_frame_after_the_last_release()
    {
        var first = new ResLoader();
        var second = new ResLoader();
        first.LoadTextAsset("panel.lua");
        second.LoadTextAsset("panel.lua");
        var res = manager.GetRes<IRes>("default_group:ui:panel.lua")!;
        Assert.Equal(2, res.RefCount);

        first.Dispose();
        Step(2);
        Assert.Equal(ResState.Ready, res.State);

        second.Dispose();
        Assert.NotNull(manager.GetRes<IRes>("default_group:ui:panel.lua"));
        Step();

        Assert.Null(manager.GetRes<IRes>("default_group:ui:panel.lua"));
        Assert.Equal(0, manager.ResCount);
        Assert.Empty(LoadedBundles());
        Assert.Equal(ResState.Waiting, res.State);
    }

    [Fact]
    public void Releasing_a_name_the_loader_never_held_changes_nothing()
    {
        using var holder = new ResLoader();
        using var other = new ResLoader();
        holder.LoadTextAsset("base.txt");

        other.ReleaseRes("default_group:base:base.txt");
        other.ReleaseRes("default_group:nothing");
        Step(2);

        Assert.Equal(1, manager.GetRes<IRes>("default_group:base:base.txt")!.RefCount);
        Assert.Contains(Logs, l => l.Text == "createNew:False");
    }

    [Fact]
    public void A_resource_released_and_loaded_again_is_held_again()
    {
        using var loader = new ResLoader();
        Assert.NotNull(loader.LoadTextAsset("base.txt"));
        loader.ReleaseRes("default_group:base:base.txt");
        Assert.Equal(0, manager.GetRes<IRes>("default_group:base:base.txt")!.RefCount);

        Assert.NotNull(loader.LoadTextAsset("base.txt"));
        Step(2);

        Assert.Equal(1, manager.GetRes<IRes>("default_group:base:base.txt")!.RefCount);
        Assert.Equal(2, loader.ResCount);
    }

    [Fact]
    public void A_resource_released_while_its_task_is_queued_fails_when_the_task_starts()
    {
        var loader = new ResLoader();
        loader.AddToLoad("base.txt", null, null);
        var called = false;
        loader.LoadAsync(() => called = true);
        var bundle = manager.GetRes<IRes>("default_group:base")!;
        Assert.Equal(ResState.Loading, bundle.State);

        loader.ReleaseAllRes();
        StepUntil(() => bundle.State != ResState.Loading);

        Assert.Equal(ResState.Waiting, bundle.State);
        Assert.Equal(0, manager.RunningTaskCount);
        Assert.False(called);
        Assert.Empty(LoadedBundles());
        // Still in the table: it was loading at the last sweep; the next release anywhere sweeps it.
        Assert.NotNull(manager.GetRes<IRes>("default_group:base"));
        manager.ClearOnUpdate();
        Step();
        Assert.Null(manager.GetRes<IRes>("default_group:base"));
    }

    [Theory]
    [InlineData("lost.txt")]
    [InlineData("gone.txt")]
    public void A_failed_bundle_fails_its_assets_and_the_callback_fires_once(string asset)
    {
        using var loader = new ResLoader();
        loader.AddToLoad(asset, null, null);
        loader.AddToLoad("panel.lua", null, null);
        var calls = 0;

        loader.LoadAsync(() => calls++);
        StepUntil(() => calls > 0);
        Step(3);

        Assert.Equal(1, calls);
        Assert.Equal(0, loader.LoadingCount);
        Assert.NotNull(manager.GetAsset<TextAsset>("default_group:ui:panel.lua"));
        Assert.Null(manager.GetAsset<TextAsset>("default_group:" + (asset == "lost.txt" ? "broken" : "absent") + ":" + asset));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("a bundle it needs failed"));
    }

    [Fact]
    public void A_failed_synchronous_load_gives_null_and_logs()
    {
        using var loader = new ResLoader();

        Assert.Null(loader.LoadTextAsset("lost.txt"));
        Assert.Null(loader.LoadTextAsset("no-such-asset"));
        Assert.Null(loader.LoadSync<Texture2D>("panel.lua", null, null));

        Assert.Contains(Logs, l => l.Text == "Faild load assetBundle : broken");
        Assert.Contains(Logs, l => l.Text == "Failed to Load Asset, Not Find AssetBundleImage:default_group:broken assetName: lost.txt");
        Assert.Contains(Logs, l => l.Text == "没有找到资源 : no-such-asset");
    }

    [Fact]
    public void Asking_whether_a_sprite_is_there_loads_nothing_and_reports_no_missing_name()
    {
        using var loader = new ResLoader();
        var before = manager.ResCount;

        Assert.True(loader.HasSprite("logo"));
        Assert.False(loader.HasSprite("no-such-asset"));

        Assert.Equal(before, manager.ResCount);
        Assert.DoesNotContain(Logs, l => l.Text.Contains("no-such-asset"));
        Assert.NotNull(loader.LoadSprite("logo"));
    }

    [Fact]
    public void Bundles_of_other_groups_are_read_from_their_subfolder()
    {
        using var loader = new ResLoader();

        Assert.Equal("level one", loader.LoadSync<TextAsset>("level1.txt", null, "levels")!.Text);
        Assert.Equal("levels/ui", manager.GetRes<AssetBundleRes>("levels:ui")!.AssetName);
        Assert.Equal("ui", new AssetBundleRes("ui", null).AssetName);
    }

    [Fact]
    public void An_empty_load_calls_back_at_once_and_ready_listeners_are_not_kept()
    {
        using var loader = new ResLoader();
        var calls = 0;
        loader.LoadAsync(() => calls++);
        Assert.Equal(1, calls);

        loader.LoadTextAsset("base.txt");
        var res = manager.GetRes<IRes>("default_group:base:base.txt")!;
        var heard = 0;
        res.RegisteResListener((ok, _) => heard += ok ? 1 : 100);
        Assert.Equal(1, heard);
        res.ReleaseRes();
        Assert.Equal(ResState.Waiting, res.State);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void ClearAll_unloads_bundles_even_while_loaders_hold_them()
    {
        using var loader = new ResLoader();
        loader.LoadTextAsset("panel.lua");

        manager.ClearAll();

        Assert.Empty(LoadedBundles());
        Assert.Equal(0, manager.ResCount);
        Assert.Empty(manager.ResDatas.Groups);
        Assert.Contains(Logs, l => l.Text == "[ResManager] ClearAll 卸载资源:default_group:ui");
        Assert.DoesNotContain(Logs, l => l.Text.Contains("ClearAll 卸载资源:default_group:ui:panel.lua"));

        manager.Init();
        using var again = new ResLoader();
        Assert.Equal("return 'panel'", again.LoadTextAsset("panel.lua")!.Text);
    }

    [Fact]
    public void A_soft_restart_keeps_the_bundles_the_next_state_loads_again_and_unloads_the_rest_after_its_first_frame()
    {
        Sprite before;
        using (var old = new ResLoader())
        {
            before = old.LoadSprite("logo")!;
            old.LoadTextAsset("base.txt");
        }

        manager.ClearAll(keepBundles: true);
        Assert.Equal(0, manager.ResCount);
        Assert.Equal(2, manager.KeptBundleCount);
        manager.Init();
        using var next = new ResLoader();
        // The same decoded sprite: the bundle was neither read nor decoded again.
        Assert.Same(before, next.LoadSprite("logo"));
        Step(3);

        Assert.Equal(["pics"], LoadedBundles());
        Assert.Equal(0, manager.KeptBundleCount);
        Assert.False(before.IsDestroyed);
    }

    [Fact]
    public void A_bundle_file_replaced_before_the_next_state_loads_it_is_read_afresh()
    {
        Sprite before;
        using (var old = new ResLoader()) before = old.LoadSprite("logo")!;
        manager.ClearAll(keepBundles: true);

        // A hot update wrote new art over the file.
        var red = new Texture2D(3, 1);
        for (var x = 0; x < 3; x++) red.SetPixel(x, 0, new Color32(255, 0, 0));
        var path = Path.Combine(Streaming, "pics");
        new AssetBundleWriter("pics").AddSprite("logo", ImageConversion.EncodeToPNG(red), rect: [0, 0, 3, 1]).Save(path);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        manager.Init();
        using var next = new ResLoader();
        var after = next.LoadSprite("logo")!;

        Assert.NotSame(before, after);
        Assert.Equal(3, after.Texture.Width);
        Assert.True(before.IsDestroyed);
        Assert.Equal(["pics"], LoadedBundles());
    }

    [Fact]
    public void A_load_that_finishes_after_ClearAll_frees_what_it_loaded()
    {
        using var loader = new ResLoader();
        loader.AddToLoad("base.txt", null, null);
        loader.LoadAsync(null);
        var bundle = manager.GetRes<IRes>("default_group:base")!;

        manager.ClearAll();
        StepUntil(() => bundle.State != ResState.Loading);

        Assert.Empty(LoadedBundles());
        Assert.Null(bundle.Asset);
        manager.Init();
        using var again = new ResLoader();
        Assert.NotNull(again.LoadTextAsset("base.txt"));
    }

    [Fact]
    public void Progress_counts_finished_entries()
    {
        using var loader = new ResLoader();
        loader.AddToLoad("panel.lua", null, null);
        Assert.Equal(0f, loader.Progress);
        var done = false;
        loader.LoadAsync(() => done = true);
        var seen = new List<float>();
        while (!done)
        {
            seen.Add(loader.Progress);
            StepUntil(() => true);
            Step();
            Thread.Sleep(1);
        }
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, loader.Progress);
    }

    [Fact]
    public void PrintResInfo_lists_the_bundles()
    {
        using var loader = new ResLoader();
        loader.LoadTextAsset("base.txt");

        manager.PrintResInfo();

        Assert.Contains(Logs, l => l.Text == "运行 AB 数量: 1 个\n1: Name:default_group:base\t State:Ready\t RefCount:1\n\n");
    }

    [Fact]
    public void Releasing_an_entry_whose_load_runs_still_calls_back_once()
    {
        using var loader = new ResLoader();
        loader.AddToLoad("panel.lua", null, null);
        loader.AddToLoad("t1.txt", null, null);
        var calls = 0;
        loader.LoadAsync(() => calls++);
        Assert.Equal(ResState.Loading, manager.GetRes<IRes>("default_group:b1")!.State);

        loader.ReleaseRes("default_group:b1");
        loader.ReleaseRes("default_group:b1:t1.txt");
        StepUntil(() => calls > 0);
        Step(3);

        Assert.Equal(1, calls);
        Assert.Equal(0, loader.LoadingCount);
        Assert.Equal("return 'panel'", manager.GetAsset<TextAsset>("default_group:ui:panel.lua")!.Text);
    }

    [Fact]
    public void A_second_load_while_the_first_batch_runs_calls_each_callback_once_after_everything()
    {
        using var loader = new ResLoader();
        loader.AddToLoad("panel.lua", null, null);
        var calls = new List<string>();
        loader.LoadAsync(() => calls.Add("first"));
        loader.AddToLoad("t2.txt", null, null);
        loader.AddToLoad("base.txt", null, null);
        loader.LoadAsync(() => calls.Add("second"));

        StepUntil(() => calls.Count == 2);
        Step(3);

        Assert.Equal(["first", "second"], calls);
        Assert.Equal(0, loader.LoadingCount);
        foreach (var name in new[] { "default_group:ui:panel.lua", "default_group:b2:t2.txt", "default_group:base:base.txt" })
            Assert.Equal(ResState.Ready, manager.GetRes<IRes>(name)!.State);

        // A later load of nothing new calls back at once.
        var again = 0;
        loader.LoadAsync(() => again++);
        Assert.Equal(1, again);
    }

    [Fact]
    public void A_picture_is_saved_in_its_folder_and_a_name_that_leaves_it_is_refused()
    {
        using var loader = new ResLoader();

        loader.SaveVantorPic("logo");
        loader.SaveVantorPic("../logo");

        Assert.True(File.Exists(Path.Combine(ResKitUtil.VantorPicPath, "logo.png")));
        Assert.False(File.Exists(Path.Combine(Persistent, "logo.png")));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.StartsWith("[ResLoader] Refused to save the picture '../logo'", StringComparison.Ordinal));
    }

    private sealed class DisposesOnDestroy : Behaviour
    {
        public ResLoader? Loader;

        protected override void OnDestroy() => Loader?.Dispose();
    }

    [Fact]
    public void A_loader_released_while_the_world_is_torn_down_leaves_no_manager_behind()
    {
        var loader = new ResLoader();
        loader.LoadSync<TextAsset>("panel.lua", null, null);
        // Torn down before the loader's owner: the manager goes first.
        EngineObject.DestroyImmediate(manager.GameObject);
        new GameObject("Owner").AddComponent<DisposesOnDestroy>().Loader = loader;

        TestWorld.Reset();

        Assert.Null(ResManager.Existing);
        Assert.Empty(GameObject.FindObjectsOfType<ResManager>());
    }
}
