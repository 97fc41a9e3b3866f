using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Graphics;
using Zor.Tests.Resources;

namespace Zor.Tests.Atlas;

public sealed class AssetPackerTests : ResourceTestBase
{
    private int completions;

    private string VersionFolder(AssetPacker p) => Path.Combine(Persistent, "AssetPacker", p.cacheName, p.cacheVersion);

    private AssetPacker NewPacker(string version = "1A24")
    {
        var go = new GameObject("Packer");
        var packer = go.AddComponent<AssetPacker>();
        packer.cacheVersion = version;
        packer.OnProcessCompleted += () => completions++;
        return packer;
    }

    /// <summary>A sprite over a texture filled with one colour per sprite, so copies can be told apart.</summary>
    private static Sprite Solid(int width, int height, byte tag)
    {
        var t = new Texture2D(width, height);
        var px = t.RawPixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = tag;
            px[i + 1] = (byte)(255 - tag);
            px[i + 2] = 7;
            px[i + 3] = 255;
        }
        t.Apply();
        return Sprite.Create(t);
    }

    private void Run(AssetPacker packer, bool allow4096 = false)
    {
        var before = completions;
        var errors = Logs.Count(l => l.Kind == LogKind.Exception);
        packer.Process(allow4096);
        StepUntil(() => completions > before || Logs.Count(l => l.Kind == LogKind.Exception) > errors);
    }

    [Fact]
    public void Three_large_sprites_share_one_sheet_and_are_written_to_the_cache()
    {
        var packer = NewPacker();
        packer.AddTexturesToPack([Solid(1000, 1000, 1), Solid(1000, 1000, 2), Solid(1000, 1000, 3)], ["a", "b", "c"]);
        Run(packer);

        Assert.Equal(1, completions);
        Assert.Equal(["data0.json", "data0.png"], Directory.GetFiles(VersionFolder(packer)).Select(Path.GetFileName).Order());
        var sheet = Assert.Single(packer.Sheets);
        Assert.Equal(2048, sheet.Width);
        var description = JsonSerializer.Deserialize<JsonElement>(File.ReadAllText(Path.Combine(VersionFolder(packer), "data0.json")));
        Assert.Equal(3, description.GetProperty("assets").GetArrayLength());
        foreach (var (name, tag) in new[] { ("a", 1), ("b", 2), ("c", 3) })
        {
            var s = packer.GetSprite(name)!;
            Assert.Same(sheet, s.Texture);
            Assert.Equal(Vector2.Zero, s.Pivot);
            Assert.Equal((1000f, 1000f), (s.Rect.Width, s.Rect.Height));
            Assert.Equal(tag, sheet.GetPixel((int)s.Rect.X + 500, (int)s.Rect.Y + 999).R);
        }
        // Unused pixels stay fully transparent.
        Assert.Equal(new Color32(0, 0, 0, 0), sheet.GetPixel(2047, 2047));
    }

    [Fact]
    public void A_second_run_loads_the_cache_without_the_sources_and_a_new_version_packs_again()
    {
        var first = NewPacker();
        first.AddTexturesToPack([Solid(40, 30, 9), Solid(20, 50, 10)], ["x", "y"]);
        Run(first);
        var rect = first.GetSprite("y")!.Rect;
        EngineObject.DestroyImmediate(first.GameObject);

        // The cache is trusted: the sources are never read, yet the sprites come back from disk.
        completions = 0;
        var second = NewPacker();
        var reads = 0;
        second.PackWhenNeeded(() => { reads++; return ([Solid(40, 30, 1), Solid(20, 50, 2)], ["x", "y"]); });
        Run(second);
        Assert.Equal(1, completions);
        Assert.Equal(0, reads);
        Assert.Equal(rect, second.GetSprite("y")!.Rect);
        Assert.Equal(10, second.GetSprite("y")!.Texture.GetPixel((int)rect.X, (int)rect.Y).R);
        EngineObject.DestroyImmediate(second.GameObject);

        completions = 0;
        var third = NewPacker("1A25");
        third.AddTexturesToPack([Solid(8, 8, 3)], ["z"]);
        Run(third);
        Assert.NotNull(third.GetSprite("z"));
        Assert.Null(third.GetSprite("x"));
        Assert.False(Directory.Exists(Path.Combine(Persistent, "AssetPacker", "Cardvale", "1A24")), "the older version folder is deleted");
    }

    [Fact]
    public void A_soft_restart_hands_the_loaded_sheets_to_the_next_packer_and_drops_them_when_none_takes_them()
    {
        var first = NewPacker();
        first.AddTexturesToPack([Solid(40, 30, 9)], ["x"]);
        Run(first);
        EngineObject.DestroyImmediate(first.GameObject);
        var loaded = NewPacker();
        Run(loaded);
        var sheet = loaded.GetSprite("x")!.Texture;

        // The restart: the old scene goes while the next state is being made.
        ResManager.Instance!.ClearAll(keepBundles: true);
        EngineObject.DestroyImmediate(loaded.GameObject);
        var next = NewPacker();
        Run(next);
        Assert.Same(sheet, next.GetSprite("x")!.Texture);
        Assert.False(sheet.IsDestroyed);

        // Once the restart's first frames have passed nothing is kept.
        Step(4);
        EngineObject.DestroyImmediate(next.GameObject);
        Assert.True(sheet.IsDestroyed);

        // A sheet kept that no packer takes goes with those frames.
        var last = NewPacker();
        Run(last);
        var untaken = last.GetSprite("x")!.Texture;
        ResManager.Instance!.ClearAll(keepBundles: true);
        EngineObject.DestroyImmediate(last.GameObject);
        Assert.False(untaken.IsDestroyed);
        Step(4);
        Assert.True(untaken.IsDestroyed);

        // A sheet packed in this very run (a first run) is handed over as one loaded from the cache is.
        var packing = NewPacker("2B");
        packing.AddTexturesToPack([Solid(40, 30, 9)], ["x"]);
        Run(packing);
        var packed = packing.GetSprite("x")!.Texture;
        ResManager.Instance!.ClearAll(keepBundles: true);
        EngineObject.DestroyImmediate(packing.GameObject);
        var afterPacking = NewPacker("2B");
        Run(afterPacking);
        Assert.Same(packed, afterPacking.GetSprite("x")!.Texture);

    }

    [Fact]
    public void A_restart_in_the_middle_of_loading_the_sheets_still_hands_on_those_taken()
    {
        var first = NewPacker("3C");
        first.AddTexturesToPack([Solid(1500, 1500, 1), Solid(1500, 1500, 2)], ["a", "b"]);
        Run(first);
        var onSecondSheet = new[] { "a", "b" }.Single(n => first.GetSprite(n)!.Texture.Name == "AssetPacker sheet 1");
        var sheet1 = first.GetSprite(onSecondSheet)!.Texture;
        ResManager.Instance!.ClearAll(keepBundles: true);
        EngineObject.DestroyImmediate(first.GameObject);
        // The first sheet's file changed since it was kept: the next packer reads it again, and takes the second.
        File.SetLastWriteTimeUtc(Path.Combine(VersionFolder(first), "data0.png"), DateTime.UtcNow.AddMinutes(1));

        var loading = NewPacker("3C");
        loading.Process();
        Step();
        Assert.Null(loading.GetSprite(onSecondSheet));
        ResManager.Instance!.ClearAll(keepBundles: true);
        EngineObject.DestroyImmediate(loading.GameObject);
        Assert.False(sheet1.IsDestroyed);

        var next = NewPacker("3C");
        Run(next);
        Assert.Same(sheet1, next.GetSprite(onSecondSheet)!.Texture);
        Assert.Equal(2, next.Sheets.Count);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("json")]
    public void A_damaged_cache_is_reported_deleted_and_packed_again(string damaged)
    {
        var first = NewPacker();
        first.AddTexturesToPack([Solid(16, 16, 5)], ["s"]);
        Run(first);
        EngineObject.DestroyImmediate(first.GameObject);
        File.WriteAllText(Path.Combine(VersionFolder(first), "data0." + damaged), "{ not what was written");

        completions = 0;
        var second = NewPacker();
        var reads = 0;
        second.PackWhenNeeded(() => { reads++; return ([Solid(16, 16, 6)], ["s"]); });
        Run(second);
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("[AssetPacker] the cache at") && l.Text.Contains("damaged"));
        Assert.Equal(1, completions);
        Assert.Equal(1, reads);
        Assert.Equal(6, second.GetSprite("s")!.Texture.GetPixel((int)second.GetSprite("s")!.Rect.X, (int)second.GetSprite("s")!.Rect.Y).R);
        Assert.Equal(2, Directory.GetFiles(VersionFolder(second)).Length);
    }

    [Fact]
    public void A_sprite_larger_than_the_sheet_fails_and_leaves_no_cache_but_packs_on_4096_sheets()
    {
        var packer = NewPacker();
        packer.AddTextureToPack(Solid(3000, 10, 1), "wide");
        Run(packer);
        Assert.Equal(0, completions);
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception && l.Text.Contains("A texture size is bigger than the sprite sheet size!"));
        Assert.False(Directory.Exists(VersionFolder(packer)), "a failed packing must not leave a cache that a later run would load as empty");

        Run(packer, allow4096: true);
        Assert.Equal(1, completions);
        Assert.Equal(4096, packer.GetSprite("wide")!.Texture.Width);
    }

    [Fact]
    public void Duplicate_names_and_missing_sources_fail_before_anything_is_written()
    {
        var packer = NewPacker();
        packer.AddTexturesToPack([Solid(4, 4, 1), Solid(4, 4, 2)], ["same", "same"]);
        Run(packer);
        Assert.Equal(0, completions);
        Assert.False(Directory.Exists(VersionFolder(packer)));

        var other = NewPacker("v2");
        other.AddTexturesToPack([Solid(4, 4, 1), null], ["ok", "gone"]);
        Run(other);
        Assert.Equal(0, completions);
        Assert.Contains(Logs, l => l.Text.Contains("'gone' is missing"));
        Assert.False(Directory.Exists(VersionFolder(other)));
    }

    [Fact]
    public void Without_the_cache_nothing_is_written_and_lookups_sort_by_ordinal_name()
    {
        var packer = NewPacker();
        packer.useCache = false;
        packer.AddTexturesToPack([Solid(4, 4, 1), Solid(4, 4, 2), Solid(4, 4, 3)], ["card_2", "card_10", "back"]);
        Run(packer);
        Assert.False(Directory.Exists(Path.Combine(Persistent, "AssetPacker")));
        var list = packer.GetSpriteList("card_");
        Assert.Equal([1, 2], list.Select(s => (int)s.Texture.GetPixel((int)s.Rect.X, (int)s.Rect.Y).R).Reverse());
        Assert.Equal(2, packer.GetSprites("card_").Length);
        Assert.Null(packer.GetSprite("nope"));

        var sheet = packer.Sheets.Single();
        packer.Dispose();
        Assert.True(sheet.IsDestroyed);
        Assert.Empty(packer.SpriteNames);
    }

    [Theory]
    [InlineData(1, 256)]
    [InlineData(300, 512)]
    [InlineData(2048, 2048)]
    [InlineData(2049, 4096)]
    [InlineData(5000, 4096)]
    public void Sheet_sizes_round_up_to_a_power_of_two_up_to_4096(int size, int expected) =>
        Assert.Equal(expected, AssetPacker.GetSize(size));

    [Fact]
    public void The_helper_reports_the_version_on_disk_and_refuses_folder_names_that_leave_the_cache()
    {
        var packer = NewPacker();
        Assert.Same(packer, AssetPacker.Instance);
        Assert.Equal("1A24", VantorSpineAtlasHelper.GetCurrentVersion());
        Assert.True(Directory.Exists(Path.Combine(Persistent, "AssetPacker", "Cardvale")));
        Assert.False(packer.CheckNeedToProcess("1A24"));
        Directory.CreateDirectory(Path.Combine(Persistent, "AssetPacker", "Cardvale", "7B"));
        Assert.Equal("7B", VantorSpineAtlasHelper.GetCurrentVersion());
        Assert.Equal("7B", VantorSpineAtlasHelper.GetCacheVersion());
        Assert.True(packer.CheckNeedToProcess("7B"));

        packer.cacheVersion = "../../escape";
        Assert.Throws<ArgumentException>(() => packer.Process());
        packer.cacheName = "";
        Assert.Equal("No cache name specified", Assert.Throws<InvalidOperationException>(() => packer.Process()).Message);
    }
}
