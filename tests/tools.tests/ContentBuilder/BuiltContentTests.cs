using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using global::ContentBuilder;
using Zor;

namespace Klondike.Tools.Tests.ContentBuilder;

/// <summary>Packs the repository's content/ and reads it back through the resource manager.</summary>
public sealed class BuiltContentTests : IDisposable
{
    private readonly string output = Path.Combine(Path.GetTempPath(), "built-content-" + Guid.NewGuid().ToString("N"));
    private readonly string oldStreaming = StorageRoots.StreamingAssetsPath;
    private readonly string oldBuiltin = BuiltinResources.Root;
    private readonly BuildResult result;

    public BuiltContentTests()
    {
        result = ContentPackager.Build(RepoContent(), output);
        TestWorld.Reset();
        EngineLoop.Initialize(new HeadlessBackend());
        Logger.ConsoleSink = false;
        BehaviourSingletonCreator.IsUnitTestMode = true;
        StorageRoots.Configure(streamingAssetsPath: result.StreamingAssets, persistentDataPath: Path.Combine(output, "data"));
        BuiltinResources.Root = result.Resources;
        XXTEA.Settings = XXTEA.LoadBuiltInSettings();
        ResKitUtil.isCandyRes = false;
    }

    public void Dispose()
    {
        TestWorld.Reset();
        BuiltinResources.Root = oldBuiltin;
        StorageRoots.Configure(streamingAssetsPath: oldStreaming);
        Logger.ConsoleSink = true;
        try { Directory.Delete(output, true); } catch (IOException) { }
    }

    private static string RepoContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    [Fact]
    public void The_manager_reads_the_packed_content()
    {
        var manager = ResManager.Instance!;
        manager.Init();
        using var loader = new ResLoader();

        Assert.Equal("1.80.1", manager.ResVersion);
        Assert.Equal(["default_group", "resources_group", "levels"], manager.ResDatas.Groups.Select(g => g.Key));

        var entry = loader.LoadTextAsset("Application.lua")!;
        Assert.StartsWith("JIAMI", entry.Text);
        Assert.Contains("Application = {}", XXTEA.ZorResDecrypt(entry.Text));
        // luagame_ab depends on luacore_ab: both bundles come with the script.
        Assert.Equal(3, loader.ResCount);
        // A script's folders are its module name: core/ScreenStack.lua is require "core.ScreenStack".
        Assert.Contains("ScreenStack", XXTEA.ZorResDecrypt(loader.LoadTextAsset("core.ScreenStack.lua")!.Text));

        Assert.Equal((168, 240), (loader.LoadSprite("card_back")!.Rect.Width, loader.LoadSprite("card_back")!.Rect.Height));
        Assert.Equal(16, loader.LoadTexture("table")!.Width);
        var panel = loader.LoadObjectTemplate("panel")!.Instantiate();
        Assert.NotNull(panel.Transform.Find("Title"));
        Assert.Contains("Classic", loader.LoadTextAsset("level1.json")!.Text);
        Assert.Contains("Klondike", loader.LoadTextAsset("config/game_config")!.Text);
        Assert.Equal("com.klondike.host", BuildConfig.FromJson(BuiltinResources.LoadText("build_config")!).packageName);
        Assert.NotNull(BuiltinResources.LoadText("decklore_version"));
    }

    [Fact]
    public void The_card_art_loads_from_the_packed_content()
    {
        ResManager.Instance!.Init();
        using var loader = new ResLoader();
        string[] cardSized =
        [
            .. Enumerable.Range(0, 52).Select(c => $"card_{c}"), .. Enumerable.Range(0, 52).Select(c => $"card4_{c}"),
            "back_blue", "back_red", "back_green", "card_back", "slot_empty", "slot_foundation", "slot_stock", "slot_stock_done",
        ];
        foreach (var name in cardSized)
        {
            var texture = loader.LoadSprite(name)?.Texture;
            Assert.True(texture is { Width: 168, Height: 240 }, $"{name} should be a 168 x 240 sprite");
            // Rounded corners: the very corner is see-through, the middle of the edge is not.
            Assert.Equal(0, texture.GetPixel(0, 0).A);
            if (!name.StartsWith("slot_")) Assert.Equal(255, texture.GetPixel(84, 2).A);
        }
        // Faces carry their white face, backs their coloured field.
        Assert.True(loader.LoadTexture("card_1")!.GetPixel(84, 120) is { R: > 240, G: > 240, B: > 240, A: 255 });
        Assert.True(loader.LoadTexture("back_red")!.GetPixel(30, 30).R > loader.LoadTexture("back_red")!.GetPixel(30, 30).B);

        foreach (var name in new[] { "card_shadow", "card_glow", "card_focus", "card_hint" })
            Assert.Equal((200, 272), (loader.LoadTexture(name)!.Width, loader.LoadTexture(name)!.Height));
        // The shadow stretches as a nine-slice with 48 px borders: inside them it does not change along the stretch.
        var shadow = loader.LoadTexture("card_shadow")!;
        for (var y = 0; y < 272; y++)
        for (var x = 0; x < 200; x++)
        {
            if (y is >= 48 and < 224) Assert.InRange(shadow.GetPixel(x, y).A - shadow.GetPixel(x, 136).A, -1, 1);
            if (x is >= 48 and < 152) Assert.InRange(shadow.GetPixel(x, y).A - shadow.GetPixel(100, y).A, -1, 1);
        }
        Assert.True(shadow.GetPixel(100, 136).A > 100, "the middle of the shadow should be dark");
        foreach (var name in new[] { "felt", "felt_blue", "felt_red" })
            Assert.Equal((256, 256), (loader.LoadTexture(name)!.Width, loader.LoadTexture(name)!.Height));
        foreach (var name in new[] { "undo", "redo", "hint", "menu", "new", "settings", "stats", "help", "crown", "sound_on", "sound_off" })
            Assert.Equal(64, loader.LoadTexture("icon_" + name)?.Width);
        // See-through pixels at an icon's edge are white too, so filtering does not rim it in black.
        var menu = loader.LoadTexture("icon_menu")!;
        var rim = Enumerable.Range(1, 62).SelectMany(y => Enumerable.Range(1, 62).Select(x => (x, y)))
            .Where(p => menu.GetPixel(p.x, p.y).A == 0 && menu.GetPixel(p.x, p.y + 1).A > 0).ToList();
        Assert.NotEmpty(rim);
        Assert.All(rim, p => Assert.True(menu.GetPixel(p.x, p.y) is { R: 255, G: 255, B: 255 }, $"icon_menu at {p} is not white"));

        foreach (var name in new[] { "snd_draw", "snd_place", "snd_flip", "snd_invalid", "snd_win", "snd_deal", "snd_click" })
        {
            var clip = loader.LoadAudioClip(name);
            Assert.True(clip is { Channels: 1, Frequency: 44100 }, $"{name} should be a mono 44.1 kHz clip");
            Assert.InRange(clip.Length, 0.03f, 2f);
            Assert.Contains(clip.Data.Samples, s => Math.Abs((int)s) > 3000);
        }
    }

    [Fact]
    public void An_asynchronous_load_of_packed_content_finishes()
    {
        var manager = ResManager.Instance!;
        manager.Init();
        using var loader = new ResLoader();
        loader.AddToLoad("panel", null, null);
        loader.AddToLoad("level1.json", null, null);
        var done = 0;

        loader.LoadAsync(() => done++);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (done == 0 && watch.ElapsedMilliseconds < 10_000)
        {
            EngineLoop.Step(1 / 60f);
            Thread.Sleep(1);
        }

        Assert.Equal(1, done);
        Assert.IsType<PrefabAsset>(manager.GetAsset<PrefabAsset>("default_group:ui_ab:panel"));
        Assert.Equal(["levels/levels_ab", "luacore_ab", "luagame_ab", "ui_ab"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_project_manifest_lists_every_packaged_file_with_its_md5()
    {
        var manifest = ProjectManifest.FromJson(BuiltinResources.LoadText("project")!)!;

        Assert.Contains(manifest.DataList, f => f.Name == "levels/levels_ab");
        Assert.Contains(manifest.DataList, f => f.Name == "resources_config.json");
        foreach (var file in manifest.DataList)
        {
            var path = file.Name.EndsWith(".bytes") || file.Name.EndsWith(".json") ? Path.Combine(result.Resources, file.Name) : Path.Combine(result.StreamingAssets, file.Name);
            Assert.Equal(file.Md5, Zor.MD5.BuildFileMd5(path));
            Assert.Equal(new FileInfo(path).Length, (long)file.Size);
        }
    }

    [Fact]
    public void A_rebuild_gives_the_same_bytes_and_removes_stale_files()
    {
        var before = Snapshot();
        var stale = Path.Combine(result.Resources, "config", "old.json");
        File.WriteAllText(stale, "{}");
        File.AppendAllLines(Path.Combine(result.Resources, ContentPackager.ResourcesListFile), ["config/old.json"]);

        ContentPackager.Build(RepoContent(), output);

        Assert.Equal(before, Snapshot());
        Assert.False(File.Exists(stale));
    }

    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.Combine(output, "data")))
            .ToDictionary(f => Path.GetRelativePath(output, f), f => Zor.MD5.BuildFileMd5(f)!);
}
