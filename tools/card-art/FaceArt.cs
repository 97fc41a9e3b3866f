using SkiaSharp;

namespace CardArt;

/// <summary>
/// The 52 faces. Card c has suit c / 13 (clubs, diamonds, hearts, spades) and rank c % 13 + 1.
/// Every face carries its corner index twice (top left, and turned at bottom right).
/// </summary>
internal static class FaceArt
{
    private static readonly string[] RankText = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    // Pip centres of 2..10 as (column, row): column -1/0/1 from the middle, row 0..1 from top to bottom.
    private static readonly (float Col, float Row)[][] PipLayouts =
    [
        [],
        [],
        [(0, 0), (0, 1)],
        [(0, 0), (0, 0.5f), (0, 1)],
        [(-1, 0), (1, 0), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (0, 0.75f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 1 / 3f), (1, 1 / 3f), (0, 0.5f), (-1, 2 / 3f), (1, 2 / 3f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 1 / 6f), (-1, 1 / 3f), (1, 1 / 3f), (-1, 2 / 3f), (1, 2 / 3f), (0, 5 / 6f), (-1, 1), (1, 1)],
    ];

    private const float PipColumnStep = 32f;
    private const float PipTop = 42f, PipBottom = 198f;
    private const float PipHeight = 33f;

    public static Artwork Face(string prefix, int card, bool fourColour) =>
        new($"{prefix}_{card}", Palette.CardWidth, Palette.CardHeight, canvas => Draw(canvas, card / 13, card % 13 + 1, fourColour));

    private static void Draw(SKCanvas canvas, int suit, int rank, bool fourColour)
    {
        CardShape.Blank(canvas, Palette.Face);
        using var ink = Palette.Fill(Palette.Ink(suit, fourColour));
        if (rank == 1) Ace(canvas, suit, ink, fourColour);
        else if (rank <= 10) Pips(canvas, suit, rank, ink);
        else CourtArt.Draw(canvas, suit, rank, fourColour);
        Index(canvas, suit, rank, ink);
        canvas.Save();
        canvas.RotateDegrees(180, Palette.CardWidth / 2f, Palette.CardHeight / 2f);
        Index(canvas, suit, rank, ink);
        canvas.Restore();
    }

    /// <summary>Rank over a small suit in the top-left corner; "10" is narrowed to keep the column width.</summary>
    private static void Index(SKCanvas canvas, int suit, int rank, SKPaint ink)
    {
        const float x = 18f;
        var text = RankText[rank - 1];
        var scaleX = text.Length > 1 ? 0.6f : rank == 12 ? 0.88f : 1f;
        Fonts.DrawCentred(canvas, text, x, 22, 36, ink, scaleX);
        SuitShapes.Draw(canvas, suit, x, 50, 21, ink);
    }

    private static void Pips(SKCanvas canvas, int suit, int rank, SKPaint ink)
    {
        const float middle = Palette.CardWidth / 2f;
        foreach (var (col, row) in PipLayouts[rank])
        {
            var y = PipTop + row * (PipBottom - PipTop);
            SuitShapes.Draw(canvas, suit, middle + col * PipColumnStep, y, PipHeight, ink, upsideDown: row > 0.5f);
        }
    }

    private static void Ace(SKCanvas canvas, int suit, SKPaint ink, bool fourColour)
    {
        const float cx = Palette.CardWidth / 2f, cy = Palette.CardHeight / 2f;
        if (suit != Palette.Spades)
        {
            SuitShapes.Draw(canvas, suit, cx, cy, 78, ink);
            return;
        }
        // The ace of spades: a large spade with an inner line and a gold heart, in an oval with laurels.
        var black = Palette.Ink(suit, fourColour);
        using var gold = Palette.Stroke(Palette.GoldDark, 1.6f);
        using var thin = Palette.Stroke(black, 1.2f);
        canvas.DrawOval(cx, cy, 64, 88, thin);
        canvas.DrawOval(cx, cy, 59.5f, 83.5f, gold);
        using var dot = Palette.Fill(Palette.GoldDark);
        for (var i = 0; i < 28; i++)
        {
            var a = i * MathF.PI * 2 / 28;
            canvas.DrawCircle(cx + MathF.Cos(a) * 61.8f, cy + MathF.Sin(a) * 85.8f, i % 2 == 0 ? 2.2f : 1.2f, dot);
        }
        Laurels(canvas, cx, cy, black);
        const float height = 104, top = cy - 8;
        SuitShapes.Draw(canvas, suit, cx, top, height, ink);
        // The inner line follows the leaf of the spade, 80 % of its size.
        canvas.Save();
        canvas.Translate(cx, top);
        canvas.Scale(height / 100f);
        canvas.Translate(-50, -50);
        canvas.Translate(50, 57);
        canvas.Scale(0.8f);
        canvas.Translate(-50, -57);
        using var inset = Palette.Stroke(Palette.Face, 1.7f / (height / 100f * 0.8f));
        canvas.DrawPath(SpadeLeaf, inset);
        canvas.Restore();
        using var jewel = Palette.Fill(Palette.Gold);
        SuitShapes.Draw(canvas, suit, cx, top + 6, 22, jewel);
    }

    // The spade without its stem, to draw its inner line.
    private static readonly SKPath SpadeLeaf = MakeSpadeLeaf();

    private static SKPath MakeSpadeLeaf()
    {
        using var p = new PathSketch();
        p.MoveTo(50, 2);
        p.CubicTo(60, 22, 96, 38, 96, 62);
        p.CubicTo(96, 77, 84, 85, 72, 85);
        p.CubicTo(63, 85, 56, 80, 50, 72);
        p.CubicTo(44, 80, 37, 85, 28, 85);
        p.CubicTo(16, 85, 4, 77, 4, 62);
        p.CubicTo(4, 38, 40, 22, 50, 2);
        p.Close();
        return new SKPath(p.Path);
    }

    /// <summary>Two laurel branches rising from the foot of the oval, their leaves along the stem.</summary>
    private static void Laurels(SKCanvas canvas, float cx, float cy, SKColor colour)
    {
        const float rx = 50, ry = 70, oy = 0;
        using var stem = Palette.Stroke(colour, 1.3f);
        using var leaf = Palette.Fill(colour);
        foreach (var side in new[] { -1f, 1f })
        {
            const int steps = 8;
            using var arc = new PathSketch();
            for (var i = 0; i <= steps; i++)
            {
                var a = MathF.PI / 2 + side * (0.2f + i / (float)steps * 1.1f);
                var (x, y) = (cx + MathF.Cos(a) * rx, cy + oy + MathF.Sin(a) * ry);
                if (i == 0) arc.MoveTo(x, y); else arc.LineTo(x, y);
            }
            canvas.DrawPath(arc, stem);
            for (var i = 1; i <= steps; i++)
            {
                var a = MathF.PI / 2 + side * (0.2f + i / (float)steps * 1.1f);
                var (x, y) = (cx + MathF.Cos(a) * rx, cy + oy + MathF.Sin(a) * ry);
                var tangent = MathF.Atan2(ry * MathF.Cos(a), -rx * MathF.Sin(a)) * 180 / MathF.PI;
                // Leaves point on along the branch, one to each side of it.
                foreach (var lean in new[] { -35f, 35f })
                {
                    canvas.Save();
                    canvas.RotateDegrees(tangent + lean * side, x, y);
                    canvas.DrawOval(x + 4 * side, y, 4.3f, 1.7f, leaf);
                    canvas.Restore();
                }
            }
        }
    }
}
