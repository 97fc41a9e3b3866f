using Raylib_cs;
using EngineTexture = Engine.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>Writes an engine texture (row 0 = bottom) as a PNG file, top row first.</summary>
internal static class ScreenshotWriter
{
    public static unsafe bool Write(EngineTexture picture, string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var w = picture.Width;
        var h = picture.Height;
        var row = w * 4;
        var topDown = new byte[picture.RawPixels.Length];
        for (var y = 0; y < h; y++) picture.RawPixels.AsSpan(y * row, row).CopyTo(topDown.AsSpan((h - 1 - y) * row, row));
        fixed (byte* p = topDown)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, full);
        }
    }
}
