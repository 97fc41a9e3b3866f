using Engine.Core;

namespace Engine.Graphics;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// An RGBA texture kept in memory. Row 0 is the bottom row, so pixel (x, y) matches the
/// engine's bottom-left screen convention. <see cref="Apply"/> publishes pixel changes to
/// the renderer; until then the renderer keeps the last applied version.
/// </summary>
public class Texture2D : EngineObject
{
    private byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, but was asked for {width} x {height}.");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        Name = "Texture2D";
    }

    /// <summary>Takes <paramref name="rgba"/> as its pixels, without a copy (a decoded image).</summary>
    internal Texture2D(int width, int height, byte[] rgba) : this(1, 1)
    {
        Reinitialize(width, height, rgba);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Grows on every <see cref="Apply"/>; renderers re-upload when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The raw RGBA bytes, bottom row first; write through <see cref="SetPixels32"/> or by hand, then call <see cref="Apply"/>.</summary>
    public byte[] RawPixels => pixels;

    public Color32 GetPixel(int x, int y)
    {
        CheckBounds(x, y);
        var i = (y * Width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        CheckBounds(x, y);
        var i = (y * Width + x) * 4;
        pixels[i] = c.R;
        pixels[i + 1] = c.G;
        pixels[i + 2] = c.B;
        pixels[i + 3] = c.A;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (var i = 0; i < result.Length; i++) result[i] = new Color32(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height)
            throw new ArgumentException($"{nameof(SetPixels32)} needs {Width * Height} colours for a {Width} x {Height} texture, but got {colors.Length}.", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
        {
            pixels[i * 4] = colors[i].R;
            pixels[i * 4 + 1] = colors[i].G;
            pixels[i * 4 + 2] = colors[i].B;
            pixels[i * 4 + 3] = colors[i].A;
        }
    }

    /// <summary>Copies a block of pixels from another texture (for atlas packing).</summary>
    public void CopyBlockFrom(Texture2D source, int srcX, int srcY, int width, int height, int dstX, int dstY)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (srcX < 0 || srcY < 0 || srcX + width > source.Width || srcY + height > source.Height || dstX < 0 || dstY < 0 || dstX + width > Width || dstY + height > Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Block {width} x {height} from ({srcX},{srcY}) to ({dstX},{dstY}) does not fit the textures.");
        for (var row = 0; row < height; row++)
        {
            Buffer.BlockCopy(source.pixels, ((srcY + row) * source.Width + srcX) * 4, pixels, ((dstY + row) * Width + dstX) * 4, width * 4);
        }
    }

    /// <summary>Replaces size and pixels (PNG decode, resize).</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Pixel data of {rgba.Length} bytes does not match {width} x {height} RGBA.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public void Apply() => Version++;

    private byte[]? sourceDigest;
    private int sourceVersion;

    /// <summary>
    /// A digest of the encoded file these pixels were decoded from, while they are unchanged since
    /// (null after any <see cref="Apply"/> that followed): caches tell images apart by it instead of
    /// hashing every pixel.
    /// </summary>
    public byte[]? SourceDigest => sourceDigest is not null && sourceVersion == Version ? sourceDigest : null;

    internal void SetSourceDigest(byte[] digest)
    {
        sourceDigest = digest;
        sourceVersion = Version;
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        pixels = [];
    }

    private void CheckBounds(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x},{y}) is outside the {Width} x {Height} texture.");
    }
}
