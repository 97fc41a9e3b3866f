using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// Packs glyph bitmaps into rows of a texture. When a glyph does not fit the texture grows
/// (to <see cref="MaxSize"/>), keeping what it holds at the same pixel places; when it is at
/// its largest it is emptied and the caller rasterises again what it needs.
/// </summary>
internal sealed class FontAtlas
{
    public const int Padding = 1;
    private int cursorX = Padding;
    private int cursorY = Padding;
    private int rowHeight;

    public FontAtlas(int size = 256, int maxSize = 4096)
    {
        MaxSize = maxSize;
        Texture = new Texture2D(size, size) { Name = "FontAtlas", FilterMode = FilterMode.Bilinear };
        ClearToTransparentWhite();
        Texture.Apply();
    }

    public Texture2D Texture { get; }

    public int MaxSize { get; }

    /// <summary>Finds room for a w x h block; grows the texture if needed. False when even the largest texture is full.</summary>
    public bool TryAllocate(int w, int h, out int x, out int y, out bool grew)
    {
        grew = false;
        while (true)
        {
            if (cursorX + w + Padding > Texture.Width)
            {
                cursorX = Padding;
                cursorY += rowHeight + Padding;
                rowHeight = 0;
            }
            if (cursorY + h + Padding <= Texture.Height && w + 2 * Padding <= Texture.Width)
            {
                x = cursorX;
                y = cursorY;
                cursorX += w + Padding;
                rowHeight = Math.Max(rowHeight, h);
                return true;
            }
            if (Texture.Width >= MaxSize)
            {
                x = y = 0;
                return false;
            }
            Grow();
            grew = true;
        }
    }

    /// <summary>Writes a coverage bitmap (rows top-down, as rasterised) at (x, y) of the bottom-up texture.</summary>
    public void Write(byte[] coverage, int w, int h, int x, int y)
    {
        var pixels = Texture.RawPixels;
        for (var row = 0; row < h; row++)
        {
            var destRow = y + (h - 1 - row);
            for (var col = 0; col < w; col++)
            {
                var i = ((destRow * Texture.Width) + x + col) * 4;
                pixels[i + 3] = coverage[row * w + col];
            }
        }
    }

    public void Reset()
    {
        ClearToTransparentWhite();
        cursorX = cursorY = Padding;
        rowHeight = 0;
    }

    private void Grow()
    {
        var oldW = Texture.Width;
        var oldH = Texture.Height;
        var size = Math.Min(MaxSize, oldW * 2);
        var old = Texture.RawPixels;
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        }
        for (var row = 0; row < oldH; row++) Buffer.BlockCopy(old, row * oldW * 4, pixels, row * size * 4, oldW * 4);
        Texture.Reinitialize(size, size, pixels);
        Logger.Info($"[Font] glyph atlas grew to {size} x {size}");
    }

    private void ClearToTransparentWhite()
    {
        var pixels = Texture.RawPixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = 0;
        }
    }
}
