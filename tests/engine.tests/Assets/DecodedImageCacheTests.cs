using Engine.Assets;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Tests.Assets;

public sealed class DecodedImageCacheTests : EngineTestBase
{
    private static byte[] Png(byte shade)
    {
        var t = new Texture2D(3, 2);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++) t.SetPixel(x, y, new Color32((byte)(x * 80), (byte)(y * 200), shade));
        return ImageConversion.EncodeToPNG(t);
    }

    [Fact]
    public void An_image_prepared_ahead_is_taken_once_by_the_load_of_the_same_bytes()
    {
        var png = Png(7);
        AssetDecoders.PrepareImage(png);
        Assert.Equal(1, DecodedImageCache.Count);

        var first = AssetDecoders.DecodePng((byte[])png.Clone(), "card");
        Assert.Equal(0, DecodedImageCache.Count);
        Assert.Equal(new Color32(160, 200, 7), first.GetPixel(2, 1));

        // The next load of those bytes decodes afresh: the two textures share no pixels.
        var second = AssetDecoders.DecodePng(png, "card");
        first.SetPixel(2, 1, new Color32(1, 2, 3));
        Assert.Equal(new Color32(160, 200, 7), second.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 9), AssetDecoders.DecodePng(Png(9), "other").GetPixel(0, 0));
    }

    [Fact]
    public void A_prepared_image_no_one_takes_is_released_at_the_next_unload()
    {
        AssetDecoders.PrepareImage(Png(1));
        AssetDecoders.PrepareImage(Png(2));
        AssetDecoders.DecodePng(Png(1), "taken");
        Application.UnloadUnusedAssets(collect: false);

        Assert.Equal(0, DecodedImageCache.Count);
        Assert.Null(DecodedImageCache.Take(Png(2)));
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
