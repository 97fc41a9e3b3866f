using Engine.Core;
using Engine.Rendering;
using StbTrueTypeSharp;

namespace Engine.Graphics;

/// <summary>A rasterised glyph: metrics in pixels at its size and its place in the atlas (pixels, bottom-left origin).</summary>
public readonly record struct GlyphInfo(int Codepoint, int PixelSize, float Advance, int OffsetX, int Top, int Width, int Height, int AtlasX, int AtlasY)
{
    public bool HasBitmap => Width > 0 && Height > 0;
}

/// <summary>
/// A TrueType font whose glyphs are rasterised on demand, per pixel size, into one atlas
/// texture (white with coverage in alpha). The atlas grows as glyphs arrive, so scripts with
/// thousands of characters (Chinese) only pay for the ones they show. When the atlas changes
/// size or is emptied, <see cref="AtlasChanged"/> tells texts to rebuild their meshes.
/// </summary>
public sealed class Font : EngineObject
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly FontAtlas atlas;
    private readonly Dictionary<(int Codepoint, int Size), GlyphInfo> glyphs = [];
    private readonly int ascent;
    private readonly int descent;
    private readonly int lineGap;

    private Font(string name, StbTrueType.stbtt_fontinfo info, int atlasSize, int atlasMaxSize)
    {
        Name = name;
        this.info = info;
        atlas = new FontAtlas(atlasSize, atlasMaxSize);
        unsafe
        {
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
            ascent = a;
            descent = d;
            lineGap = g;
        }
    }

    /// <summary>White pixels with glyph coverage in alpha; row 0 is the bottom row.</summary>
    public Texture2D Atlas => atlas.Texture;

    /// <summary>Grows whenever glyphs already handed out moved in texture space (growth or reset).</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Raised after the atlas grew or was emptied; meshes built with older texture coordinates are stale.</summary>
    public event Action<Font>? AtlasChanged;

    public int GlyphCount => glyphs.Count;

    /// <summary>Loads a font from TTF/OTF bytes; null (with an error in the log) when the data is not a usable font.</summary>
    public static Font? Load(byte[] data, string name = "Font") => Load(data, name, 256, 4096);

    internal static Font? Load(byte[] data, string name, int atlasSize, int atlasMaxSize)
    {
        ArgumentNullException.ThrowIfNull(data);
        var problem = FontFileCheck.Problem(data);
        if (problem is not null)
        {
            Logger.Error($"[Font] cannot load font '{name}': {problem}; give the bytes of a TrueType (.ttf) or OpenType (.otf) file.");
            return null;
        }
        try
        {
            var offset = 0;
            unsafe
            {
                fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            }
            var info = offset < 0 ? null : StbTrueType.CreateFont(data, offset);
            if (info is null)
            {
                Logger.Error($"[Font] cannot load font '{name}': the rasteriser rejected its tables; give the bytes of a TrueType (.ttf) or OpenType (.otf) file.");
                return null;
            }
            return new Font(name, info, atlasSize, atlasMaxSize);
        }
        catch (Exception ex)
        {
            Logger.Error($"[Font] cannot load font '{name}': {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Loads a font file; null (with an error in the log) when it is missing or not a usable font.</summary>
    public static Font? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error($"[Font] cannot read font file '{path}': {ex.Message}");
            return null;
        }
        return Load(data, Path.GetFileNameWithoutExtension(path));
    }

    public bool HasCharacter(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(info, codepoint) != 0;

    /// <summary>Pixels from the baseline to the top of the tallest glyphs at <paramref name="pixelSize"/>.</summary>
    public float GetAscent(int pixelSize) => ascent * Scale(pixelSize);

    /// <summary>Pixels from the baseline down to the lowest glyphs (a positive number).</summary>
    public float GetDescent(int pixelSize) => -descent * Scale(pixelSize);

    /// <summary>Baseline-to-baseline distance at <paramref name="pixelSize"/>.</summary>
    public float GetLineHeight(int pixelSize) => (ascent - descent + lineGap) * Scale(pixelSize);

    public float GetKerning(int left, int right, int pixelSize)
    {
        var a = StbTrueType.stbtt_FindGlyphIndex(info, left);
        var b = StbTrueType.stbtt_FindGlyphIndex(info, right);
        if (a == 0 || b == 0) return 0f;
        return StbTrueType.stbtt_GetGlyphKernAdvance(info, a, b) * Scale(pixelSize);
    }

    /// <summary>Rasterises every character of <paramref name="text"/> at <paramref name="pixelSize"/> that is not in the atlas yet.</summary>
    public void RequestCharacters(string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes()) GetGlyph(rune.Value, pixelSize);
    }

    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="pixelSize"/>, rasterised now if needed.</summary>
    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (glyphs.TryGetValue((codepoint, pixelSize), out var cached)) return cached;
        var glyph = Rasterise(codepoint, pixelSize);
        glyphs[(codepoint, pixelSize)] = glyph;
        return glyph;
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        glyphs.Clear();
        info.Dispose();
        EngineObject.DestroyImmediate(atlas.Texture);
    }

    private float Scale(int pixelSize) => StbTrueType.stbtt_ScaleForPixelHeight(info, Math.Max(1, pixelSize));

    private unsafe GlyphInfo Rasterise(int codepoint, int pixelSize)
    {
        var index = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        var scale = Scale(pixelSize);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, index, &advance, &bearing);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, index, scale, scale, &x0, &y0, &x1, &y1);
        var w = Math.Max(0, x1 - x0);
        var h = Math.Max(0, y1 - y0);
        var glyph = new GlyphInfo(codepoint, pixelSize, advance * scale, x0, -y0, w, h, 0, 0);
        if (w == 0 || h == 0) return glyph;

        if (!atlas.TryAllocate(w, h, out var ax, out var ay, out var grew))
        {
            // The largest atlas is full: start again empty; texts ask again for what they show.
            atlas.Reset();
            glyphs.Clear();
            grew = true;
            if (!atlas.TryAllocate(w, h, out ax, out ay, out _))
            {
                Logger.Error($"[Font] glyph U+{codepoint:X4} at {pixelSize} px does not fit an empty {atlas.MaxSize} px atlas; use a smaller font size.");
                return glyph with { Width = 0, Height = 0 };
            }
        }
        var coverage = new byte[w * h];
        fixed (byte* p = coverage) StbTrueType.stbtt_MakeGlyphBitmap(info, p, w, h, w, scale, scale, index);
        atlas.Write(coverage, w, h, ax, ay);
        atlas.Texture.Apply();
        if (grew)
        {
            AtlasVersion++;
            AtlasChanged?.Invoke(this);
        }
        return glyph with { AtlasX = ax, AtlasY = ay };
    }
}
