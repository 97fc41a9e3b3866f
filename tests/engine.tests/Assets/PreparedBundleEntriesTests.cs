using Engine.Assets;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Tests.Assets;

public sealed class PreparedBundleEntriesTests : EngineTestBase, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("prepared-images").FullName;

    public new void Dispose()
    {
        Directory.Delete(dir, true);
        base.Dispose();
    }

    private static byte[] Png(byte shade)
    {
        var t = new Texture2D(3, 2);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++) t.SetPixel(x, y, new Color32((byte)(x * 80), (byte)(y * 200), shade));
        return ImageConversion.EncodeToPNG(t);
    }

    private string Bundle(string name, byte shade)
    {
        var path = Path.Combine(dir, name);
        new AssetBundleWriter(name).AddSprite("card", Png(shade), rect: [0, 0, 3, 2]).Save(path);
        return path;
    }

    [Fact]
    public void An_image_decoded_ahead_is_taken_once_by_the_bundle_that_loads_it()
    {
        var path = Bundle("cards", 7);
        AssetDecoders.PrepareBundleImages([path], 1 << 20, 1 << 20, workers: 2);
        Assert.Equal(1, PreparedBundleEntries.Count);

        var bundle = AssetBundle.LoadFromFile(path)!;
        var sprite = bundle.LoadAsset<Sprite>("card")!;

        Assert.Equal(0, PreparedBundleEntries.Count);
        Assert.Equal(new Color32(160, 200, 7), sprite.Texture.GetPixel(2, 1));
        Assert.Equal(AssetDecoders.DecodePng(Png(7), "same").SourceDigest, sprite.Texture.SourceDigest);
    }

    [Fact]
    public void A_font_inflated_ahead_is_taken_by_the_font_load()
    {
        var path = Path.Combine(dir, "ui");
        new AssetBundleWriter("ui")
            .Add(new BundleAssetEntry { Name = "Body", Type = AssetKind.Font, Path = "font/Body.ttf" }, File.ReadAllBytes(Graphics.FontFixture.Latin))
            .Save(path);
        AssetDecoders.PrepareBundleImages([path], 1 << 20, 1 << 20, workers: 1);
        Assert.Equal(1, PreparedBundleEntries.Count);

        var font = AssetBundle.LoadFromFile(path)!.LoadAsset<Font>("Body")!;

        Assert.Equal(0, PreparedBundleEntries.Count);
        Assert.True(font.HasCharacter('K'));
    }

    [Fact]
    public void A_file_rewritten_after_it_was_decoded_ahead_is_read_as_it_is_now()
    {
        var path = Bundle("cards", 7);
        AssetDecoders.PrepareBundleImages([path], 1 << 20, 1 << 20, workers: 1);
        Bundle("cards", 9);

        var sprite = AssetBundle.LoadFromFile(path)!.LoadAsset<Sprite>("card")!;

        Assert.Equal(new Color32(160, 200, 9), sprite.Texture.GetPixel(2, 1));
        // What nobody took goes at the next unload.
        Assert.Equal(1, PreparedBundleEntries.Count);
        Application.UnloadUnusedAssets(collect: false);
        Assert.Equal(0, PreparedBundleEntries.Count);
    }

    [Fact]
    public void An_entry_read_ahead_is_taken_by_its_load_and_bytes_that_miss_their_checksum_are_not_kept()
    {
        var path = Path.Combine(dir, "scripts");
        new AssetBundleWriter("scripts").AddText("main.lua", "return 1").AddText("other.lua", "return 2").Save(path);
        using (var zip = System.IO.Compression.ZipFile.OpenRead(path))
        {
            foreach (var e in zip.Entries.Where(e => e.FullName.EndsWith(".lua", StringComparison.Ordinal)))
            {
                var bytes = new byte[e.Length];
                using (var s = e.Open()) s.ReadExactly(bytes);
                // A damaged read of the second entry: its checksum tells, and it is not kept.
                if (e.FullName.Contains("other")) bytes[0] ^= 0xFF;
                AssetDecoders.PrepareBundleEntry(path, e.FullName, e.Crc32, bytes);
            }
        }
        Assert.Equal(1, PreparedBundleEntries.Count);

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("main.lua")!.Text);
        Assert.Equal("return 2", bundle.LoadAsset<TextAsset>("other.lua")!.Text);
        Assert.Equal(0, PreparedBundleEntries.Count);
    }

    [Fact]
    public void A_decoded_texture_knows_its_source_until_its_pixels_change()
    {
        var a = AssetDecoders.DecodePng(Png(1), "a");
        var b = AssetDecoders.DecodePng(Png(1), "b");
        var c = AssetDecoders.DecodePng(Png(2), "c");

        Assert.NotNull(a.SourceDigest);
        Assert.Equal(a.SourceDigest, b.SourceDigest);
        Assert.NotEqual(a.SourceDigest, c.SourceDigest);
        a.SetPixel(0, 0, new Color32(1, 1, 1));
        a.Apply();
        Assert.Null(a.SourceDigest);
    }
}
