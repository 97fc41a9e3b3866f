/*
 * Builds the four suit outlines once, when the class is first used, and keeps them for the whole
 * run. Path hands out a shared outline, and Draw places one on a canvas by transform, leaving the
 * outline itself unchanged.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>The four suit symbols as paths in a 100 x 100 box, drawn centred at any height.</summary>
internal static class SuitShapes
{
    private static readonly SKPath[] Paths = [Club(), Diamond(), Heart(), Spade()];

    /// <summary>
    /// Returns the shared instance, so a caller must not dispose it. A suit outside 0 to 3 throws
    /// here, whereas Palette falls back to spades.
    /// </summary>
    public static SKPath Path(int suit) => Paths[suit];

    /// <summary>Draws a suit centred on (x, y), <paramref name="height"/> pixels tall, upside down when asked (lower half of a card).</summary>
    public static void Draw(SKCanvas canvas, int suit, float x, float y, float height, SKPaint paint, bool upsideDown = false)
    {
        canvas.Save();
        canvas.Translate(x, y);
        if (upsideDown) canvas.RotateDegrees(180);
        var scale = height / 100f;
        canvas.Scale(scale);
        // Points pass through these transforms last to first. With height 50 at (84, 120), the
        // diamond's top (50, 1) becomes (0, -49), then (0, -24.5), then (84, 95.5), or (84, 144.5)
        // upside down.
        canvas.Translate(-50, -50);
        canvas.DrawPath(Paths[suit], paint);
        canvas.Restore();
    }

    private static SKPath Heart()
    {
        // Left undisposed, because disposing the sketch would dispose the path returned from it.
        var p = new PathSketch();
        p.MoveTo(50, 96);
        p.CubicTo(36, 78, 3, 60, 3, 32);
        p.CubicTo(3, 14, 16, 4, 29, 4);
        p.CubicTo(40, 4, 47, 11, 50, 21);
        p.CubicTo(53, 11, 60, 4, 71, 4);
        p.CubicTo(84, 4, 97, 14, 97, 32);
        p.CubicTo(97, 60, 64, 78, 50, 96);
        p.Close();
        return p.Path;
    }

    private static SKPath Diamond()
    {
        var p = new PathSketch();
        p.MoveTo(50, 1);
        p.QuadTo(68, 28, 86, 50);
        p.QuadTo(68, 72, 50, 99);
        p.QuadTo(32, 72, 14, 50);
        p.QuadTo(32, 28, 50, 1);
        p.Close();
        return p.Path;
    }

    private static SKPath Spade()
    {
        var p = new PathSketch();
        p.MoveTo(50, 2);
        p.CubicTo(60, 22, 96, 38, 96, 62);
        p.CubicTo(96, 77, 84, 85, 72, 85);
        p.CubicTo(63, 85, 56, 80, 53, 74);
        p.CubicTo(54, 85, 58, 92, 68, 98);
        p.LineTo(32, 98);
        p.CubicTo(42, 92, 46, 85, 47, 74);
        p.CubicTo(44, 80, 37, 85, 28, 85);
        p.CubicTo(16, 85, 4, 77, 4, 62);
        p.CubicTo(4, 38, 40, 22, 50, 2);
        p.Close();
        return p.Path;
    }

    private static SKPath Club()
    {
        var p = new PathSketch();
        p.AddCircle(50, 26, 22);
        var left = new PathSketch();
        left.AddCircle(26, 59, 22);
        var right = new PathSketch();
        right.AddCircle(74, 59, 22);
        // The left leaf ends at x = 48 and the right one starts at x = 52; this disc fills the gap
        // between them.
        var middle = new PathSketch();
        middle.AddCircle(50, 52, 13);
        var stem = new PathSketch();
        stem.MoveTo(47, 56);
        stem.CubicTo(47, 78, 42, 90, 31, 98);
        stem.LineTo(69, 98);
        stem.CubicTo(58, 90, 53, 78, 53, 56);
        stem.Close();
        var result = p.Path;
        // Union merges the parts into one outline, so a stroked club shows no inner edges.
        foreach (var part in new[] { left, right, middle, stem }) result = result.Op(part.Path, SKPathOp.Union)!;
        return result;
    }
}
