using Engine.Graphics;

namespace Engine.Desktop.Tests;

/// <summary>Compares pictures with a per-channel tolerance and keeps the difference image when they differ.</summary>
internal static class PictureAssert
{
    /// <summary>Pixels whose largest channel difference exceeds <paramref name="tolerance"/>.</summary>
    public static int CountDifferent(Texture2D expected, Texture2D actual, int tolerance, Texture2D? diff = null)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var a = expected.RawPixels;
        var b = actual.RawPixels;
        var count = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            var bad = d > tolerance;
            if (bad) count++;
            if (diff is not null)
            {
                var p = diff.RawPixels;
                p[i] = bad ? (byte)255 : (byte)(a[i] / 4);
                p[i + 1] = bad ? (byte)0 : (byte)(a[i + 1] / 4);
                p[i + 2] = bad ? (byte)255 : (byte)(a[i + 2] / 4);
                p[i + 3] = 255;
            }
        }
        return count;
    }

    /// <summary>Reads a PNG into an engine texture (row 0 = bottom).</summary>
    public static Texture2D LoadPng(string path)
    {
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var row = image.Width * 4;
        var rgba = new byte[image.Data.Length];
        for (var y = 0; y < image.Height; y++) image.Data.AsSpan((image.Height - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
        var texture = new Texture2D(image.Width, image.Height);
        texture.Reinitialize(image.Width, image.Height, rgba);
        return texture;
    }
}
