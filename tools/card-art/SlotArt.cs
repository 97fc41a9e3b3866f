/*
 * Builds the pictures for empty card places. Each factory passes a name and a mark-drawing
 * callback to Slot, which paints the shared dark fill and outline, opens a translucent layer, runs
 * the callback in card pixel coordinates and blends the layer back. The letter mark needs
 * Fonts.Load to have run.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>Empty places on the table: card-sized faint outlines, with a mark for what the place is.</summary>
internal static class SlotArt
{
    // Marks are drawn opaque into a layer laid down at this opacity, so overlapping strokes do not show.
    private const byte MarkAlpha = 110;
    private static readonly SKColor Mark = SKColors.White;

    public static Artwork Empty() => Slot("slot_empty", _ => { });

    public static Artwork Foundation() => Slot("slot_foundation", canvas =>
    {
        // This alpha multiplies with the layer's: 170 x 110 / 255 is about 73, fainter than the
        // other marks at 110.
        using var letter = Palette.Fill(Mark.WithAlpha(170));
        Fonts.DrawCentred(canvas, "A", Palette.CardWidth / 2f, Palette.CardHeight / 2f, 78, letter);
    });

    public static Artwork Stock() => Slot("slot_stock", canvas =>
    {
        const float cx = Palette.CardWidth / 2f, cy = Palette.CardHeight / 2f, r = 34;
        using var arc = Palette.Stroke(Mark, 9);
        // A round cap would run 4.5 pixels past the arc's end.
        arc.StrokeCap = SKStrokeCap.Butt;
        using var path = new PathSketch();
        path.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), -60, 300);
        canvas.DrawPath(path, arc);
        // The arrow head at the arc's end, pointing on along the circle.
        var end = -60f * MathF.PI / 180 + 300f * MathF.PI / 180;
        // 300 degrees on from -60 is 240, which is upper left with y pointing down, so tip is
        // about (67, 90.6).
        var tip = new SKPoint(cx + MathF.Cos(end) * r, cy + MathF.Sin(end) * r);
        var along = new SKPoint(-MathF.Sin(end), MathF.Cos(end));
        var outward = new SKPoint(MathF.Cos(end), MathF.Sin(end));
        using var head = new PathSketch();
        head.MoveTo(tip.X + along.X * 16, tip.Y + along.Y * 16);
        // The base sits 2 pixels back along the arc so that head and stroke overlap without a
        // seam, and it is 26 wide against the 9-pixel stroke.
        head.LineTo(tip.X + outward.X * 13 - along.X * 2, tip.Y + outward.Y * 13 - along.Y * 2);
        head.LineTo(tip.X - outward.X * 13 - along.X * 2, tip.Y - outward.Y * 13 - along.Y * 2);
        head.Close();
        using var fill = Palette.Fill(Mark);
        canvas.DrawPath(head, fill);
    });

    public static Artwork StockDone() => Slot("slot_stock_done", canvas =>
    {
        const float cx = Palette.CardWidth / 2f, cy = Palette.CardHeight / 2f, r = 26;
        using var cross = Palette.Stroke(Mark, 9);
        canvas.DrawLine(cx - r, cy - r, cx + r, cy + r, cross);
        canvas.DrawLine(cx - r, cy + r, cx + r, cy - r, cross);
    });

    private static Artwork Slot(string name, Action<SKCanvas> mark) =>
        new(name, Palette.CardWidth, Palette.CardHeight, canvas =>
        {
            using var fill = Palette.Fill(SKColors.Black.WithAlpha(28));
            canvas.DrawRoundRect(CardShape.Outer(1), fill);
            using var outline = Palette.Stroke(SKColors.White.WithAlpha(110), 3);
            canvas.DrawRoundRect(CardShape.Outer(2.5f), outline);
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha(MarkAlpha) };
            // What the callback draws stays in the layer until Restore blends it onto the slot at
            // MarkAlpha.
            canvas.SaveLayer(layer);
            mark(canvas);
            canvas.Restore();
        });
}
