/*
 * Builds the Artwork for a card back from two colours. Back only captures the colours; Draw runs
 * later, when the artwork is rendered, and paints from the bottom layer up: blank card, field,
 * lattice and dots, medallion, then the inner line. Later layers hide parts of earlier ones, so
 * their order matters.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>Card backs: a white margin, a coloured field with a woven lattice, a medallion in the middle.</summary>
internal static class BackArt
{
    public static Artwork Back(string name, SKColor field, SKColor light) =>
        new(name, Palette.CardWidth, Palette.CardHeight, canvas => Draw(canvas, field, light));

    private static void Draw(SKCanvas canvas, SKColor field, SKColor light)
    {
        CardShape.Blank(canvas, Palette.Face);
        var inner = new SKRoundRect(new SKRect(9, 9, Palette.CardWidth - 9, Palette.CardHeight - 9), 7);
        using var fill = Palette.Fill(field);
        canvas.DrawRoundRect(inner, fill);

        // The lattice lines run far past the field, so they are clipped to it; the matching
        // Restore lifts the clip for the medallion.
        canvas.Save();
        canvas.ClipRoundRect(inner, antialias: true);
        // Two crossing sets of double lines make a lattice of diamonds.
        using var thread = Palette.Stroke(light.WithAlpha(150), 1.1f);
        const float step = 14f;
        // Each line moves sideways by a full card height on its way down, so the start lies that
        // far to the left. Otherwise the lower left corner would have no falling lines and the
        // upper left no rising ones.
        for (float d = -Palette.CardHeight; d < Palette.CardWidth + Palette.CardHeight; d += step)
        {
            canvas.DrawLine(d, 0, d + Palette.CardHeight, Palette.CardHeight, thread);
            canvas.DrawLine(d + 3, 0, d + 3 + Palette.CardHeight, Palette.CardHeight, thread);
            canvas.DrawLine(d, Palette.CardHeight, d + Palette.CardHeight, 0, thread);
            canvas.DrawLine(d + 3, Palette.CardHeight, d + 3 + Palette.CardHeight, 0, thread);
        }
        // A small dot in each diamond.
        using var dot = Palette.Fill(light.WithAlpha(190));
        for (var y = 9f + step / 2 + 1.5f; y < Palette.CardHeight; y += step)
        for (var x = 9f + 1.5f; x < Palette.CardWidth; x += step)
        {
            // Odd and even rows are offset by half a step. The first y is 17.5, giving 8.5 / 14,
            // which rounds to row 1 and no shift; the next is row 2 and moves 7 to the right.
            var row = (int)MathF.Round((y - 9) / step);
            canvas.DrawCircle(x + (row % 2 == 0 ? step / 2 : 0), y, 1.5f, dot);
        }
        canvas.Restore();

        // A medallion: a field-coloured oval with rings and a rosette.
        const float cx = Palette.CardWidth / 2f, cy = Palette.CardHeight / 2f;
        // The solid oval hides the lattice beneath, so that the rosette stands on plain colour.
        canvas.DrawOval(cx, cy, 36, 46, fill);
        using var ring = Palette.Stroke(light, 2f);
        canvas.DrawOval(cx, cy, 36, 46, ring);
        using var thinRing = Palette.Stroke(light.WithAlpha(200), 1f);
        canvas.DrawOval(cx, cy, 30, 40, thinRing);
        using var petal = Palette.Fill(light.WithAlpha(220));
        for (var i = 0; i < 8; i++)
        {
            // Save and Restore keep the turns from adding up: each petal is rotated from upright
            // by its own multiple of 45 degrees.
            canvas.Save();
            canvas.RotateDegrees(i * 45, cx, cy);
            canvas.DrawOval(cx, cy - 17, 5, 13, petal);
            canvas.Restore();
        }
        // Covers the inner ends of the petals, which start 4 from the centre, under a disc of
        // radius 6.
        canvas.DrawCircle(cx, cy, 6, fill);
        canvas.DrawCircle(cx, cy, 6, ring);

        // The inner white line along the field.
        var line = new SKRoundRect(new SKRect(13, 13, Palette.CardWidth - 13, Palette.CardHeight - 13), 5);
        using var edge = Palette.Stroke(light.WithAlpha(230), 1.4f);
        canvas.DrawRoundRect(line, edge);
    }
}
