using System.Numerics;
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
    float PixelScale = 1f);

/// <summary>One glyph placed by a layout: its quad relative to the rectangle's top-left (y up, so lines go negative).</summary>
public readonly record struct PlacedGlyph(GlyphInfo Glyph, Vector2 Min, Vector2 Max, int Line);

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
/// (any two CJK characters may break), aligns the lines, and places glyph quads. Pure apart
/// from rasterising the glyphs it needs.
/// </summary>
public static class TextGenerator
{
    public static TextLayout Layout(Font font, string text, TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(font);
        text ??= string.Empty;
        var layout = new TextLayout();
        var pixelScale = settings.PixelScale > 0 ? settings.PixelScale : 1f;
        var pixelSize = Math.Clamp((int)MathF.Round(Math.Max(1, settings.FontSize) * pixelScale), 1, 512);
        // Canvas units per rasterised pixel: glyphs are drawn at screen resolution.
        var unit = Math.Max(1, settings.FontSize) / (float)pixelSize;
        var lineHeight = font.GetLineHeight(pixelSize) * unit * settings.LineSpacing;
        var ascent = font.GetAscent(pixelSize) * unit;
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extents.X : float.PositiveInfinity;

        var lines = BreakLines(font, text, pixelSize, unit, wrapWidth);
        var maxLines = lines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            // Keep the lines that fit entirely; a rectangle shorter than one line still shows nothing.
            maxLines = Math.Min(lines.Count, (int)MathF.Floor(settings.Extents.Y / lineHeight + 1e-4f));
            layout.TruncatedLines = lines.Count - maxLines;
        }
        var shown = lines.Take(maxLines).ToList();
        layout.Height = shown.Count * lineHeight;
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var top = row switch
        {
            0 => 0f,
            1 => -(settings.Extents.Y - layout.Height) / 2f,
            _ => -(settings.Extents.Y - layout.Height),
        };

        for (var i = 0; i < shown.Count; i++)
        {
            var line = shown[i];
            layout.LineWidths.Add(line.Width);
            layout.Width = MathF.Max(layout.Width, line.Width);
            var left = column switch
            {
                0 => 0f,
                1 => (settings.Extents.X - line.Width) / 2f,
                _ => settings.Extents.X - line.Width,
            };
            var baseline = top - i * lineHeight - ascent;
            var x = left;
            var previous = -1;
            foreach (var cp in line.Codepoints)
            {
                if (previous >= 0) x += font.GetKerning(previous, cp, pixelSize) * unit;
                var g = font.GetGlyph(cp, pixelSize);
                if (g.HasBitmap)
                {
                    var min = new Vector2(x + g.OffsetX * unit, baseline + (g.Top - g.Height) * unit);
                    var max = min + new Vector2(g.Width * unit, g.Height * unit);
                    layout.Glyphs.Add(new PlacedGlyph(g, min, max, i));
                }
                x += g.Advance * unit;
                previous = cp;
            }
        }
        return layout;
    }

    private sealed record Line(List<int> Codepoints, float Width);

    private static List<Line> BreakLines(Font font, string text, int pixelSize, float unit, float wrapWidth)
    {
        var lines = new List<Line>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var current = new List<int>();
            var width = 0f;
            foreach (var word in Words(paragraph))
            {
                var wordWidth = Measure(font, word, pixelSize, unit);
                var isSpace = word.Count > 0 && word.TrueForAll(static c => c == ' ');
                if (current.Count > 0 && !isSpace && width + wordWidth > wrapWidth + 1e-3f)
                {
                    lines.Add(Finish(font, current, pixelSize, unit));
                    current = [];
                    width = 0f;
                }
                if (current.Count == 0 && isSpace) continue; // a wrapped line does not start with a space
                if (wordWidth > wrapWidth + 1e-3f && !isSpace)
                {
                    // A word wider than the line breaks between characters.
                    foreach (var cp in word)
                    {
                        var w = font.GetGlyph(cp, pixelSize).Advance * unit;
                        if (current.Count > 0 && width + w > wrapWidth + 1e-3f)
                        {
                            lines.Add(Finish(font, current, pixelSize, unit));
                            current = [];
                            width = 0f;
                        }
                        current.Add(cp);
                        width += w;
                    }
                    continue;
                }
                current.AddRange(word);
                width += wordWidth;
            }
            lines.Add(Finish(font, current, pixelSize, unit));
        }
        return lines;
    }

    /// <summary>A line's width without its trailing spaces.</summary>
    private static Line Finish(Font font, List<int> codepoints, int pixelSize, float unit)
    {
        var end = codepoints.Count;
        while (end > 0 && codepoints[end - 1] == ' ') end--;
        var kept = codepoints.GetRange(0, end);
        return new Line(kept, Measure(font, kept, pixelSize, unit));
    }

    private static float Measure(Font font, List<int> codepoints, int pixelSize, float unit)
    {
        var w = 0f;
        var previous = -1;
        foreach (var cp in codepoints)
        {
            if (previous >= 0) w += font.GetKerning(previous, cp, pixelSize) * unit;
            w += font.GetGlyph(cp, pixelSize).Advance * unit;
            previous = cp;
        }
        return w;
    }

    /// <summary>Runs of non-space characters, runs of spaces, and single CJK characters.</summary>
    private static IEnumerable<List<int>> Words(string paragraph)
    {
        var word = new List<int>();
        var inSpace = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var cp = rune.Value;
            var space = cp == ' ';
            if (IsBreakAnywhere(cp))
            {
                if (word.Count > 0) yield return word;
                yield return [cp];
                word = [];
                continue;
            }
            if (word.Count > 0 && space != inSpace)
            {
                yield return word;
                word = [];
            }
            inSpace = space;
            word.Add(cp);
        }
        if (word.Count > 0) yield return word;
    }

    private static bool IsBreakAnywhere(int cp) =>
        cp is >= 0x3000 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0xAC00 and <= 0xD7AF or >= 0x20000 and <= 0x2FFFF;
}
