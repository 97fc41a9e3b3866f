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
    public void An_image_decoded_again_after_an_unload_comes_from_the_cache_as_a_texture_of_its_own()
    {
        var png = Png(7);
        var first = AssetDecoders.DecodePng(png, "card");
        Application.UnloadUnusedAssets(collect: false);
        var second = AssetDecoders.DecodePng((byte[])png.Clone(), "card");

        Assert.Equal(1, DecodedImageCache.Count);
        Assert.Equal(first.GetPixel(2, 1), second.GetPixel(2, 1));
        first.SetPixel(2, 1, new Color32(1, 2, 3));
        Assert.Equal(new Color32(160, 200, 7), second.GetPixel(2, 1));
        // Other bytes are another image.
        Assert.Equal(new Color32(0, 0, 9), AssetDecoders.DecodePng(Png(9), "other").GetPixel(0, 0));
    }

    [Fact]
    public void An_image_no_one_decodes_between_two_unloads_is_released()
    {
        AssetDecoders.DecodePng(Png(1), "kept");
        AssetDecoders.DecodePng(Png(2), "dropped");
        Application.UnloadUnusedAssets(collect: false);
        AssetDecoders.DecodePng(Png(1), "kept");
        Application.UnloadUnusedAssets(collect: false);

        Assert.Equal(1, DecodedImageCache.Count);
        Assert.NotNull(DecodedImageCache.Find(Png(1)));
        Assert.Null(DecodedImageCache.Find(Png(2)));
    }
}
