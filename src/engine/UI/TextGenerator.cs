using System.Numerics;
using Engine.Core;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height entirely are dropped.</summary>
    Truncate = 0,
    Overflow = 1,
}

/// <summary>What a text layout needs besides the string.</summary>
public readonly record struct TextSettings(
    int FontSize,
    Vector2 Extents,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    float LineSpacing = 1f,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float PixelScale = 1f,
    bool RichText = false);

/// <summary>
/// One glyph placed by a layout: its quad relative to the rectangle's top-left (y up, so lines go
/// negative), and a colour from a rich-text tag. A class, for the reason <see cref="StyledChar"/> is.
/// </summary>
public sealed record PlacedGlyph(GlyphInfo Glyph, Vector2 Min, Vector2 Max, int Line, Color32? Color = null);

/// <summary>The result of laying out a text.</summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> Glyphs { get; } = [];

    public List<float> LineWidths { get; } = [];

    /// <summary>Widest line, in canvas units.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all lines, in canvas units.</summary>
    public float Height { get; internal set; }

    public int LineCount => LineWidths.Count;

    /// <summary>Lines dropped because they did not fit the height.</summary>
    public int TruncatedLines { get; internal set; }
}

/// <summary>
/// Lays out text in a rectangle: breaks lines at newlines and, when wrapping, between words
/// (any two CJK characters may break), aligns the lines, and places glyph quads. With rich
/// text, colour and size tags apply (see <see cref="RichText"/>). Pure apart from rasterising
/// the glyphs it needs.
/// </summary>
public static class TextGenerator
{
    public static TextLayout Layout(Font font, string text, TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(font);
        text ??= string.Empty;
        var layout = new TextLayout();
        var metrics = new Metrics(font, settings.PixelScale > 0 ? settings.PixelScale : 1f);
        var baseSize = Math.Max(1, settings.FontSize);
        var chars = settings.RichText ? RichText.Parse(text, baseSize) : RichText.Plain(text, baseSize);
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extents.X : float.PositiveInfinity;

        var lines = BreakLines(metrics, chars, baseSize, wrapWidth);
        var heights = lines.Select(l => l.Height * settings.LineSpacing).ToList();
        var shownCount = lines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // Keep the lines that fit entirely; a rectangle shorter than one line shows nothing.
            var used = 0f;
            shownCount = 0;
            while (shownCount < lines.Count && used + heights[shownCount] <= settings.Extents.Y + 1e-3f) used += heights[shownCount++];
            layout.TruncatedLines = lines.Count - shownCount;
        }
        layout.Height = heights.Take(shownCount).Sum();
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var top = row switch
        {
            0 => 0f,
            1 => -(settings.Extents.Y - layout.Height) / 2f,
            _ => -(settings.Extents.Y - layout.Height),
        };

        var lineTop = top;
        for (var i = 0; i < shownCount; i++)
        {
            var line = lines[i];
            layout.LineWidths.Add(line.Width);
            layout.Width = MathF.Max(layout.Width, line.Width);
            var left = column switch
            {
                0 => 0f,
                1 => (settings.Extents.X - line.Width) / 2f,
                _ => settings.Extents.X - line.Width,
            };
            var baseline = lineTop - line.Ascent;
            var x = left;
            StyledChar? previous = null;
            foreach (var c in line.Chars)
            {
                x += metrics.Kerning(previous, c);
                var (g, unit) = metrics.Glyph(c);
                if (g.HasBitmap)
                {
                    var min = new Vector2(x + g.OffsetX * unit, baseline + (g.Top - g.Height) * unit);
                    var max = min + new Vector2(g.Width * unit, g.Height * unit);
                    layout.Glyphs.Add(new PlacedGlyph(g, min, max, i, c.Color));
                }
                x += g.Advance * unit;
                previous = c;
            }
            lineTop -= heights[i];
        }
        return layout;
    }

    /// <summary>Glyph sizes in canvas units: glyphs are rasterised at screen resolution (size times pixel scale).</summary>
    private sealed class Metrics(Font font, float pixelScale)
    {
        public int PixelSize(int size) => Math.Clamp((int)MathF.Round(size * pixelScale), 1, 512);

        public (GlyphInfo Glyph, float Unit) Glyph(StyledChar c)
        {
            var px = PixelSize(c.Size);
            return (font.GetGlyph(c.Codepoint, px), c.Size / (float)px);
        }

        public float Advance(StyledChar c)
        {
            var (g, unit) = Glyph(c);
            return g.Advance * unit;
        }

        public float Kerning(StyledChar? previous, StyledChar c)
        {
            if (previous is not { } p || p.Size != c.Size) return 0f;
            var px = PixelSize(c.Size);
            return font.GetKerning(p.Codepoint, c.Codepoint, px) * (c.Size / (float)px);
        }

        public float LineHeight(int size)
        {
            var px = PixelSize(size);
            return font.GetLineHeight(px) * (size / (float)px);
        }

        public float Ascent(int size)
        {
            var px = PixelSize(size);
            return font.GetAscent(px) * (size / (float)px);
        }
    }

    private sealed record Line(List<StyledChar> Chars, float Width, float Height, float Ascent);

    private static List<Line> BreakLines(Metrics metrics, List<StyledChar> chars, int baseSize, float wrapWidth)
    {
        var lines = new List<Line>();
        foreach (var paragraph in Paragraphs(chars))
        {
            var current = new List<StyledChar>();
            var width = 0f;
            var wrapped = false;
            foreach (var word in Words(paragraph))
            {
                var wordWidth = Measure(metrics, word);
                var isSpace = word.Count > 0 && word.TrueForAll(static c => c.Codepoint == ' ');
                if (current.Count > 0 && !isSpace && width + wordWidth > wrapWidth + 1e-3f)
                {
                    lines.Add(Finish(metrics, current, baseSize));
                    current = [];
                    width = 0f;
                    wrapped = true;
                }
                if (current.Count == 0 && isSpace && wrapped) continue; // a wrapped line does not start with a space
                if (wordWidth > wrapWidth + 1e-3f && !isSpace)
                {
                    // A word wider than the line breaks between characters.
                    foreach (var c in word)
                    {
                        var w = metrics.Advance(c);
                        if (current.Count > 0 && width + w > wrapWidth + 1e-3f)
                        {
                            lines.Add(Finish(metrics, current, baseSize));
                            current = [];
                            width = 0f;
                            wrapped = true;
                        }
                        current.Add(c);
                        width += w;
                    }
                    continue;
                }
                current.AddRange(word);
                width += wordWidth;
            }
            lines.Add(Finish(metrics, current, baseSize));
        }
        return lines;
    }

    /// <summary>A line's width without its trailing spaces, and its height from its largest characters.</summary>
    private static Line Finish(Metrics metrics, List<StyledChar> chars, int baseSize)
    {
        var end = chars.Count;
        while (end > 0 && chars[end - 1].Codepoint == ' ') end--;
        var kept = chars.GetRange(0, end);
        var largest = kept.Count == 0 ? (chars.Count == 0 ? baseSize : chars.Max(static c => c.Size)) : kept.Max(static c => c.Size);
        return new Line(kept, Measure(metrics, kept), metrics.LineHeight(largest), metrics.Ascent(largest));
    }

    private static float Measure(Metrics metrics, List<StyledChar> chars)
    {
        var w = 0f;
        StyledChar? previous = null;
        foreach (var c in chars)
        {
            w += metrics.Kerning(previous, c) + metrics.Advance(c);
            previous = c;
        }
        return w;
    }

    private static IEnumerable<List<StyledChar>> Paragraphs(List<StyledChar> chars)
    {
        var current = new List<StyledChar>();
        foreach (var c in chars)
        {
            if (c.Codepoint == '\n')
            {
                yield return current;
                current = [];
                continue;
            }
            if (c.Codepoint == '\r') continue;
            current.Add(c);
        }
        yield return current;
    }

    /// <summary>Runs of non-space characters, runs of spaces, and single CJK characters.</summary>
    private static IEnumerable<List<StyledChar>> Words(List<StyledChar> paragraph)
    {
        var word = new List<StyledChar>();
        var inSpace = false;
        foreach (var c in paragraph)
        {
            var space = c.Codepoint == ' ';
            if (IsBreakAnywhere(c.Codepoint))
            {
                if (word.Count > 0) yield return word;
                yield return [c];
                word = [];
                continue;
            }
            if (word.Count > 0 && space != inSpace)
            {
                yield return word;
                word = [];
            }
            inSpace = space;
            word.Add(c);
        }
        if (word.Count > 0) yield return word;
    }

    private static bool IsBreakAnywhere(int cp) =>
        cp is >= 0x3000 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0xAC00 and <= 0xD7AF or >= 0x20000 and <= 0x2FFFF;
}
