/*
 * Holds the measures, colours and paint factories that the drawing code shares. A suit is an int
 * from Clubs to Spades: Ink and Court turn it into colours, taking clubs, diamonds and hearts by
 * case and letting other values fall through to the spade colours. Fill and Stroke turn a colour
 * into an antialiased paint.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>Sizes and colours shared by every image. Card art is twice the 84 x 120 reference card.</summary>
internal static class Palette
{
    public const int CardWidth = 168;
    public const int CardHeight = 240;
    public const float CornerRadius = 12f;
    public const float BorderWidth = 1.6f;

    public static readonly SKColor Face = new(0xFF, 0xFE, 0xFB);
    public static readonly SKColor Border = new(0x2A, 0x2A, 0x30);
    public static readonly SKColor Gold = new(0xE0, 0xA8, 0x2E);
    public static readonly SKColor GoldDark = new(0x9A, 0x6A, 0x12);
    public static readonly SKColor Skin = new(0xF6, 0xD6, 0xB4);
    public static readonly SKColor SkinShade = new(0xD9, 0xA8, 0x82);
    public static readonly SKColor Line = new(0x1C, 0x1A, 0x22);
    public static readonly SKColor FrameFill = new(0xFF, 0xF9, 0xEC);

    /// <summary>
    /// SuitShapes lists its paths in this order and indexes them by these numbers, so renumbering a
    /// suit here means reordering that array.
    /// </summary>
    public const int Clubs = 0, Diamonds = 1, Hearts = 2, Spades = 3;

    /// <summary>The colour of a suit's indices and pips; the four-colour deck makes clubs green and diamonds blue.</summary>
    public static SKColor Ink(int suit, bool fourColour) => suit switch
    {
        Clubs => fourColour ? new SKColor(0x17, 0x7A, 0x36) : new SKColor(0x15, 0x15, 0x1A),
        Diamonds => fourColour ? new SKColor(0x15, 0x55, 0xB8) : new SKColor(0xC8, 0x14, 0x2E),
        Hearts => new SKColor(0xC8, 0x14, 0x2E),
        _ => new SKColor(0x15, 0x15, 0x1A),
    };

    /// <summary>The court robes: a main cloth per suit, a second cloth and the hair.</summary>
    public static (SKColor Robe, SKColor Cloth, SKColor Hair) Court(int suit, bool fourColour) => suit switch
    {
        Clubs => (fourColour ? new SKColor(0x1E, 0x7A, 0x3C) : new SKColor(0x22, 0x34, 0x6E), new SKColor(0xC8, 0x22, 0x34), new SKColor(0x5A, 0x3A, 0x1E)),
        Diamonds => (fourColour ? new SKColor(0x1A, 0x5C, 0xBE) : new SKColor(0xD0, 0x3A, 0x24), fourColour ? new SKColor(0xE0, 0x6A, 0x1E) : new SKColor(0x24, 0x4C, 0x9C), new SKColor(0xB8, 0x7A, 0x2A)),
        Hearts => (new SKColor(0xC4, 0x16, 0x32), new SKColor(0x2A, 0x4E, 0xA0), new SKColor(0x8A, 0x4A, 0x1C)),
        _ => (new SKColor(0x2C, 0x2A, 0x38), new SKColor(0x2E, 0x6E, 0x4A), new SKColor(0x3A, 0x2A, 0x20)),
    };

    /// <summary>
    /// Returns a new paint on each call, so callers dispose it and may alter it, as the erasing
    /// icons do with BlendMode, without affecting another drawing.
    /// </summary>
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The width is centred on the path, and round caps extend open ends by half of it. A caller
    /// that needs an exact end sets StrokeCap to Butt, as SlotArt.Stock does.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };
}
