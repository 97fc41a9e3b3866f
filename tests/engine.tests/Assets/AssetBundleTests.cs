using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Testing;

namespace Engine.Tests.Assets;

public sealed class AssetBundleTests : EngineTestBase, IDisposable
{
    private readonly BundleFolder folder = new();

    private AssetBundleWriter SampleWriter(string name = "ui")
    {
        var png = BundleFolder.RedTopPng(8, 4);
        return new AssetBundleWriter(name)
            .AddDependency("common")
            .AddText("main.lua", "return 1")
            .AddBytes("blob", [1, 2, 3])
            .AddTexture("table", png)
            .AddSprite("card_a", png, rect: [0, 0, 4, 4], pivot: [0, 1], pixelsPerUnit: 50, entryPath: "textures/sheet.png")
            .AddSprite("card_b", png, rect: [4, 0, 4, 4], entryPath: "textures/sheet.png")
            .AddPrefab("panel", """{"root": {"name": "Panel"}}""");
    }

    [Fact]
    public void Round_trip_loads_every_kind_by_name_and_type()
    {
        var bundle = AssetBundle.LoadFromFile(folder.Write(SampleWriter()))!;

        Assert.NotNull(bundle);
        Assert.Equal("ui", bundle.Name);
        Assert.Equal(["common"], bundle.GetAllDependencies());
        Assert.Equal(["main.lua", "blob", "table", "card_a", "card_b", "panel"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("MAIN.lua"));
        Assert.False(bundle.Contains("missing"));

        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("main.lua")!.Text);
        Assert.Equal([1, 2, 3], bundle.LoadAsset<TextAsset>("blob")!.Bytes);

        var table = bundle.LoadAsset<Texture2D>("table")!;
        Assert.Equal((8, 4), (table.Width, table.Height));
        // Row 0 is the bottom row: the PNG's top row lands at y = height - 1.
        Assert.Equal(new Color32(255, 0, 0, 255), table.GetPixel(0, 3));
        Assert.Equal(new Color32(0, 0, 255, 255), table.GetPixel(0, 0));

        var a = bundle.LoadAsset<Sprite>("card_a")!;
        var b = bundle.LoadAsset<Sprite>("card_b")!;
        Assert.Equal(new Rect(0, 0, 4, 4), a.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), a.Pivot);
        Assert.Equal(50f, a.PixelsPerUnit);
        Assert.Equal(new Rect(4, 0, 4, 4), b.Rect);
        Assert.Same(a.Texture, b.Texture);
        Assert.Same(a.Texture, bundle.LoadAsset<Texture2D>("card_a"));
        Assert.Equal("card_a", a.Name);

        Assert.IsType<PrefabAsset>(bundle.LoadAsset("panel", typeof(EngineObject)));
        Assert.Same(bundle.LoadAsset("main.lua"), bundle.LoadAsset<TextAsset>("main.lua"));
    }

    [Fact]
    public void Audio_entries_load_as_clips()
    {
        // A WAV file: 16-bit mono PCM at 8000 Hz with four samples.
        var wav = new List<byte>();
        void U32(uint v) => wav.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => wav.AddRange(BitConverter.GetBytes(v));
        wav.AddRange("RIFF"u8.ToArray()); U32(36 + 8); wav.AddRange("WAVEfmt "u8.ToArray());
        U32(16); U16(1); U16(1); U32(8000); U32(16000); U16(2); U16(16);
        wav.AddRange("data"u8.ToArray()); U32(8); U16(0); U16(1000); U16(0); U16(unchecked((ushort)-1000));
        var path = folder.Write(new AssetBundleWriter("sfx").Add(new BundleAssetEntry { Name = "click", Type = AssetKind.Audio, Path = "audio/click.wav" }, [.. wav]));

        var clip = AssetBundle.LoadFromFile(path)!.LoadAsset<Engine.Audio.AudioClip>("click");

        Assert.Equal("click", clip!.Name);
        Assert.Equal(4 / 8000f, clip.Length, 5);
    }

    [Fact]
    public void Wrong_type_or_unknown_name_gives_null_with_a_warning()
    {
        var bundle = AssetBundle.LoadFromFile(folder.Write(SampleWriter()))!;

        Assert.Null(bundle.LoadAsset<Texture2D>("main.lua"));
        Assert.Null(bundle.LoadAsset<TextAsset>("nothing"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("main.lua") && l.Text.Contains("Texture2D"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("'nothing'"));
    }

    [Fact]
    public void Async_load_reports_progress_and_completes_on_a_later_frame()
    {
        var writer = SampleWriter();
        // Enough bytes for several read steps.
        writer.AddBytes("big", Enumerable.Range(0, 3_000_000).Select(i => (byte)(i * 7919 >> 3)).ToArray());
        var path = folder.Write(writer);

        var request = AssetBundle.LoadFromFileAsync(path);
        var progress = new List<float>();
        var completedOnMain = false;
        request.Completed += _ => completedOnMain = MainThread.IsMainThread;
        for (var i = 0; i < 600 && !request.IsDone; i++)
        {
            progress.Add(request.Progress);
            Step();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone);
        Assert.True(completedOnMain);
        Assert.Equal(1f, request.Progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.99f));
        Assert.Equal(progress.OrderBy(p => p), progress);
        var bundle = request.AssetBundle!;
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());

        var assetRequest = bundle.LoadAssetAsync<Sprite>("card_b");
        Assert.False(assetRequest.IsDone);
        for (var i = 0; i < 600 && !assetRequest.IsDone; i++) { Step(); Thread.Sleep(1); }
        Assert.Equal("card_b", assetRequest.Asset!.Name);

        var missing = bundle.LoadAssetAsync<Sprite>("nope");
        Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void A_routine_can_wait_for_a_bundle_load()
    {
        var path = folder.Write(SampleWriter());
        AssetBundle? seen = null;
        var host = new GameObject("host").AddComponent<RoutineHost>();
        host.StartRoutine(Wait());
        for (var i = 0; i < 600 && seen is null; i++) { Step(); Thread.Sleep(1); }
        Assert.Equal("ui", seen?.Name);

        System.Collections.IEnumerator Wait()
        {
            var r = AssetBundle.LoadFromFileAsync(path);
            yield return r;
            seen = r.AssetBundle;
        }
    }

    [Fact]
    public void Unload_without_objects_keeps_them_and_with_objects_destroys_them()
    {
        var path = folder.Write(SampleWriter());
        var bundle = AssetBundle.LoadFromFile(path)!;
        var text = bundle.LoadAsset<TextAsset>("main.lua")!;
        var sprite = bundle.LoadAsset<Sprite>("card_a")!;

        bundle.Unload(false);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(text.IsDestroyed);
        Assert.Equal("return 1", text.Text);
        Assert.Null(bundle.LoadAsset<TextAsset>("main.lua"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("unloaded"));

        var again = AssetBundle.LoadFromFile(path)!;
        var text2 = again.LoadAsset<TextAsset>("main.lua")!;
        var sprite2 = again.LoadAsset<Sprite>("card_a")!;
        Assert.NotSame(text, text2);

        again.Unload(true);

        Assert.True(text2.IsDestroyed);
        Assert.True(sprite2.IsDestroyed);
        Assert.True(sprite2.Texture.IsDestroyed);
        Assert.False(sprite.Texture.IsDestroyed);
    }

    [Fact]
    public void A_bundle_name_loaded_twice_is_refused_until_unloaded()
    {
        var first = AssetBundle.LoadFromFile(folder.Write(SampleWriter(), "a.ab"))!;
        var copy = folder.Write(SampleWriter(), "b.ab");

        Assert.Null(AssetBundle.LoadFromFile(copy));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("already loaded"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());

        var request = AssetBundle.LoadFromFileAsync(copy);
        for (var i = 0; i < 600 && !request.IsDone; i++) { Step(); Thread.Sleep(1); }
        Assert.Null(request.AssetBundle);

        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(copy));
    }

    [Fact]
    public void Engine_reset_unloads_every_bundle()
    {
        var bundle = AssetBundle.LoadFromFile(folder.Write(SampleWriter()))!;
        var text = bundle.LoadAsset<TextAsset>("main.lua")!;

        TestWorld.Reset();

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(text.IsDestroyed);
    }

    public static TheoryData<string, Action<string>> BadFiles => new()
    {
        { "missing file", _ => { } },
        { "not a zip", p => File.WriteAllBytes(p, Encoding.UTF8.GetBytes("hello, not a bundle")) },
        { "truncated", p => { var b = new AssetBundleWriter("t").AddText("x", new string('x', 5000)).ToBytes(); File.WriteAllBytes(p, b[..(b.Length / 2)]); } },
        { "zip without index", p => { using var z = ZipFile.Open(p, ZipArchiveMode.Create); z.CreateEntry("other.txt"); } },
        { "index not JSON", p => WriteIndex(p, "{ name: ") },
        { "index without name", p => WriteIndex(p, """{"assets": []}""") },
        { "index from a newer format", p => WriteIndex(p, """{"format": 99, "name": "x"}""") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Missing_or_corrupt_bundles_log_and_give_null(string what, Action<string> make)
    {
        var path = folder.PathOf(what.Replace(' ', '_') + ".ab");
        make(path);

        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        for (var i = 0; i < 600 && !request.IsDone; i++) { Step(); Thread.Sleep(1); }

        Assert.True(request.IsDone);
        Assert.Null(request.AssetBundle);
        Assert.Equal(2, Logs.Count(l => l.Kind == LogKind.Error && l.Text.Contains(path)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_entry_missing_from_the_archive_or_a_broken_png_fails_that_asset_only()
    {
        var path = folder.PathOf("holes.ab");
        using (var z = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(z.CreateEntry(BundleIndex.EntryName).Open()))
                w.Write("""{"name": "holes", "assets": [{"name": "gone", "type": "text", "path": "gone.txt"}, {"name": "pic", "type": "texture", "path": "pic.png"}, {"name": "ok", "type": "text", "path": "ok.txt"}, {"name": "snd", "type": "audio-x", "path": "ok.txt"}]}""");
            using (var w = new StreamWriter(z.CreateEntry("pic.png").Open())) w.Write("not a png");
            using (var w = new StreamWriter(z.CreateEntry("ok.txt").Open())) w.Write("fine");
        }
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset("gone"));
        Assert.Null(bundle.LoadAsset("pic"));
        Assert.Null(bundle.LoadAsset("snd"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.Text);
        Assert.Equal(3, Logs.Count(l => l.Kind == LogKind.Error));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/rooted.txt")]
    [InlineData("a/./b.txt")]
    [InlineData("c:/x.txt")]
    [InlineData(BundleIndex.EntryName)]
    public void The_writer_refuses_entry_paths_outside_the_archive(string entryPath)
    {
        var writer = new AssetBundleWriter("w");
        Assert.Throws<ArgumentException>(() => writer.AddText("a", "x", entryPath));
    }

    [Fact]
    public void The_writer_refuses_names_that_differ_only_by_case()
    {
        var writer = new AssetBundleWriter("w").AddText("Logo", "x");
        var ex = Assert.Throws<ArgumentException>(() => writer.AddText("logo", "y"));
        Assert.Contains("'logo'", ex.Message);
    }

    void IDisposable.Dispose()
    {
        Dispose();
        folder.Dispose();
    }

    private static void WriteIndex(string path, string json)
    {
        using var z = ZipFile.Open(path, ZipArchiveMode.Create);
        using var w = new StreamWriter(z.CreateEntry(BundleIndex.EntryName).Open());
        w.Write(json);
    }

    public sealed class RoutineHost : Behaviour
    {
    }
}
