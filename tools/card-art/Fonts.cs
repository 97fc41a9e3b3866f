using SkiaSharp;

namespace CardArt;

/// <summary>The repository's font, used for the indices and the slot letter.</summary>
internal static class Fonts
{
    private static SKTypeface? bold;

    public static SKTypeface Bold => bold ?? throw new InvalidOperationException("the font was not loaded; call Fonts.Load first");

    public static void Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"the index font is missing: {path}", path);
        bold = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"not a readable font: {path}");
    }

    /// <summary>Draws text with its capital letters centred vertically on y.</summary>
    public static void DrawCentred(SKCanvas canvas, string text, float x, float y, float size, SKPaint paint, float scaleX = 1f)
    {
        using var font = new SKFont(Bold, size) { ScaleX = scaleX, Edging = SKFontEdging.Antialias, Subpixel = true };
        var capHeight = font.Metrics.CapHeight;
        canvas.DrawText(text, x, y + capHeight / 2, SKTextAlign.Center, font, paint);
    }
}
