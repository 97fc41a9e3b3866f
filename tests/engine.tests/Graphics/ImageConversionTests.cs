using Engine.Core;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class ImageConversionTests : EngineTestBase
{
    [Fact]
    public void Png_round_trip_keeps_pixels_size_and_orientation()
    {
        var source = new Texture2D(3, 2);
        var bottomLeft = new Color32(255, 0, 0, 255);
        var topRight = new Color32(0, 0, 255, 128);
        source.SetPixel(0, 0, bottomLeft);
        source.SetPixel(2, 1, topRight);

        var png = ImageConversion.EncodeToPNG(source);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        var loaded = new Texture2D(1, 1);
        var version = loaded.Version;
        Assert.True(ImageConversion.LoadImage(loaded, png));
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(bottomLeft, loaded.GetPixel(0, 0));
        Assert.Equal(topRight, loaded.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), loaded.GetPixel(0, 1));
        Assert.True(loaded.Version > version);
    }

    [Fact]
    public void Png_files_are_stored_top_row_first()
    {
        var source = new Texture2D(1, 2);
        source.SetPixel(0, 1, new Color32(10, 20, 30, 255)); // top row
        var decoded = StbImageSharp.ImageResult.FromMemory(ImageConversion.EncodeToPNG(source), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, decoded.Data[..4]);
    }

    [Fact]
    public void Jpeg_decodes()
    {
        // A 16 x 8 grey image written by the encoder package.
        using var stream = new MemoryStream();
        var grey = Enumerable.Repeat((byte)128, 16 * 8 * 4).ToArray();
        new StbImageWriteSharp.ImageWriter().WriteJpg(grey, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
        var texture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(texture, stream.ToArray()));
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        Assert.InRange(texture.GetPixel(5, 5).R, 120, 136);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(40)]
    public void Corrupt_data_logs_and_leaves_the_texture_unchanged(int keptBytes)
    {
        var png = ImageConversion.EncodeToPNG(new Texture2D(4, 4));
        var broken = png[..Math.Min(keptBytes, png.Length)];
        var texture = new Texture2D(2, 2) { Name = "card" };
        texture.SetPixel(1, 1, new Color32(1, 2, 3, 4));

        Assert.False(ImageConversion.LoadImage(texture, broken));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel(1, 1));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("'card'") && l.Text.Contains("not a readable PNG or JPEG"));
    }
}
