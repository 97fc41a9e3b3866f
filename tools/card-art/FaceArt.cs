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
        const float x = 17.5f;
        var text = RankText[rank - 1];
        var scaleX = text.Length > 1 ? 0.62f : rank == 12 ? 0.9f : 1f;
        Fonts.DrawCentred(canvas, text, x, 24, 33, ink, scaleX);
        SuitShapes.Draw(canvas, suit, x, 55, 21, ink);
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
        // The ace of spades: a large decorated spade inside an ornamental ring.
        using var gold = Palette.Stroke(Palette.GoldDark, 1.6f);
        using var thin = Palette.Stroke(Palette.Ink(suit, fourColour), 1.2f);
        canvas.DrawOval(cx, cy, 64, 86, thin);
        canvas.DrawOval(cx, cy, 59, 81, gold);
        using var dot = Palette.Fill(Palette.GoldDark);
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.PI * 2 / 24;
            var r = i % 2 == 0 ? 2.4f : 1.3f;
            canvas.DrawCircle(cx + MathF.Cos(a) * 61.5f, cy + MathF.Sin(a) * 83.5f, r, dot);
        }
        // Leaf scrolls left and right of the spade.
        using var leaf = Palette.Stroke(Palette.Ink(suit, fourColour), 2f);
        foreach (var side in new[] { -1f, 1f })
        {
            using var scroll = new PathSketch();
            scroll.MoveTo(cx + side * 8, cy + 46);
            scroll.CubicTo(cx + side * 30, cy + 54, cx + side * 50, cy + 40, cx + side * 46, cy + 18);
            scroll.CubicTo(cx + side * 43, cy + 6, cx + side * 32, cy + 10, cx + side * 36, cy + 20);
            canvas.DrawPath(scroll, leaf);
            using var low = new PathSketch();
            low.MoveTo(cx + side * 6, cy + 54);
            low.CubicTo(cx + side * 24, cy + 70, cx + side * 40, cy + 62, cx + side * 38, cy + 50);
            canvas.DrawPath(low, leaf);
        }
        SuitShapes.Draw(canvas, suit, cx, cy - 4, 104, ink);
        // An inset white line and a gold jewel mark it as the special ace.
        canvas.Save();
        canvas.Translate(cx, cy - 4);
        canvas.Scale(0.82f * 1.04f);
        canvas.Translate(-50, -48);
        using var inset = Palette.Stroke(Palette.Face, 1.6f / (0.82f * 1.04f));
        canvas.DrawPath(SuitShapes.Path(suit), inset);
        canvas.Restore();
        using var jewel = Palette.Fill(Palette.Gold);
        using var jewelRim = Palette.Stroke(Palette.Face, 1.4f);
        canvas.DrawCircle(cx, cy + 12, 7, jewel);
        canvas.DrawCircle(cx, cy + 12, 7, jewelRim);
    }
}
