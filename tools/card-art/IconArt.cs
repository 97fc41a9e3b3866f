/*
 * Draws the toolbar icon set as white shapes on a 64-unit square. All pairs a name with a drawing
 * method, Icon wraps the pair in an Artwork, and rendering that Artwork supplies the canvas. The
 * methods build outlines with PathSketch and take paints from Palette; they share no drawing
 * state, so both sound icons are made by running two of them on the same canvas. Help needs
 * Fonts.Load to have run first.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>Toolbar icons, 64 x 64, white on transparent, so a view can tint them.</summary>
internal static class IconArt
{
    private const int Size = 64;
    private const float Pen = 5.5f;
    private static readonly SKColor White = SKColors.White;

    /// <summary>
    /// Redo is undo mirrored about x = 32: x becomes 64 - x, so the arrow tip moves from 8 to 56. A
    /// change to Undo shows in both icons, and a change to Speaker shows in both sound icons.
    /// </summary>
    public static IReadOnlyList<Artwork> All() =>
    [
        Icon("icon_undo", Undo),
        Icon("icon_redo", c => { c.Scale(-1, 1, Size / 2f, 0); Undo(c); }),
        Icon("icon_hint", Hint),
        Icon("icon_menu", Menu),
        Icon("icon_new", New),
        Icon("icon_settings", Settings),
        Icon("icon_stats", Stats),
        Icon("icon_help", Help),
        Icon("icon_crown", Crown),
        Icon("icon_sound_on", c => { Speaker(c); Waves(c); }),
        Icon("icon_sound_off", c => { Speaker(c); Mute(c); }),
    ];

    private static Artwork Icon(string name, Action<SKCanvas> draw) => new(name, Size, Size, draw);

    private static SKPaint Line() => Palette.Stroke(White, Pen);

    private static void Undo(SKCanvas c)
    {
        using var line = Line();
        using var path = new PathSketch();
        path.MoveTo(20, 24);
        path.LineTo(38, 24);
        path.CubicTo(48, 24, 54, 31, 54, 38);
        path.CubicTo(54, 45, 48, 52, 38, 52);
        path.LineTo(22, 52);
        c.DrawPath(path, line);
        // The shaft starts at x = 20, inside the head that spans 8 to 24, so the filled triangle
        // covers the shaft's round cap.
        using var head = new PathSketch();
        head.MoveTo(8, 24);
        head.LineTo(24, 12);
        head.LineTo(24, 36);
        head.Close();
        using var fill = Palette.Fill(White);
        c.DrawPath(head, fill);
    }

    private static void Hint(SKCanvas c)
    {
        using var line = Line();
        using var bulb = new PathSketch();
        bulb.MoveTo(24, 42);
        bulb.CubicTo(24, 34, 14, 31, 14, 22);
        bulb.CubicTo(14, 12, 22, 6, 32, 6);
        bulb.CubicTo(42, 6, 50, 12, 50, 22);
        bulb.CubicTo(50, 31, 40, 34, 40, 42);
        bulb.Close();
        c.DrawPath(bulb, line);
        c.DrawLine(25, 50, 39, 50, line);
        c.DrawLine(28, 57, 36, 57, line);
        using var thin = Palette.Stroke(White, 3);
        c.DrawLine(32, 42, 32, 28, thin);
        c.DrawLine(26, 24, 32, 28, thin);
        c.DrawLine(38, 24, 32, 28, thin);
    }

    private static void Menu(SKCanvas c)
    {
        using var line = Palette.Stroke(White, 6);
        // Round caps add half the 6-pixel pen at each end, so a bar from 11 to 53 covers 8 to 56,
        // with 8 clear on both sides.
        foreach (var y in new[] { 17f, 32f, 47f }) c.DrawLine(11, y, 53, y, line);
    }

    private static void New(SKCanvas c)
    {
        using var line = Palette.Stroke(White, 4.5f);
        // Save and Restore limit the tilt to the card; without them the badge and its plus would
        // turn too.
        c.Save();
        c.RotateDegrees(-10, 26, 32);
        c.DrawRoundRect(new SKRoundRect(new SKRect(10, 10, 38, 50), 5), line);
        c.Restore();
        using var fill = Palette.Fill(White);
        c.DrawCircle(44, 44, 15, fill);
        using var plus = Palette.Stroke(SKColors.Transparent, 5);
        // Clear erases what lies under the stroke, so the plus is a hole in the white badge. With
        // normal blending a transparent stroke would change nothing.
        plus.BlendMode = SKBlendMode.Clear;
        c.DrawLine(44, 36, 44, 52, plus);
        c.DrawLine(36, 44, 52, 44, plus);
    }

    private static void Settings(SKCanvas c)
    {
        const int teeth = 8;
        const float cx = 32, cy = 32, outer = 27, inner = 20.5f, hole = 8.5f;
        using var gear = new PathSketch();
        // Each tooth is a trapezoid: wide at the rim, narrower at its tip.
        var first = true;
        for (var t = 0; t < teeth; t++)
        {
            // Teeth sit 45 degrees (0.785 rad) apart and each spans 0.60 rad at the inner radius,
            // leaving a gap of about 0.185 rad. A half-width above 0.39 would make neighbours
            // overlap.
            var centre = t * MathF.PI * 2 / teeth;
            foreach (var (offset, r) in new[] { (-0.30f, inner), (-0.17f, outer), (0.17f, outer), (0.30f, inner) })
            {
                var (x, y) = (cx + MathF.Cos(centre + offset) * r, cy + MathF.Sin(centre + offset) * r);
                // The flag covers the whole loop, not one tooth, so all 32 points join into a
                // single closed contour.
                if (first) gear.MoveTo(x, y); else gear.LineTo(x, y);
                first = false;
            }
        }
        gear.Close();
        using var fill = Palette.Fill(White);
        c.DrawPath(gear, fill);
        using var clear = Palette.Fill(SKColors.Transparent);
        clear.BlendMode = SKBlendMode.Clear;
        c.DrawCircle(cx, cy, hole, clear);
    }

    private static void Stats(SKCanvas c)
    {
        using var fill = Palette.Fill(White);
        c.DrawRoundRect(new SKRoundRect(new SKRect(10, 34, 21, 52), 2), fill);
        c.DrawRoundRect(new SKRoundRect(new SKRect(26.5f, 22, 37.5f, 52), 2), fill);
        c.DrawRoundRect(new SKRoundRect(new SKRect(43, 10, 54, 52), 2), fill);
        using var line = Palette.Stroke(White, 4);
        c.DrawLine(6, 57, 58, 57, line);
    }

    private static void Help(SKCanvas c)
    {
        using var line = Palette.Stroke(White, 5);
        c.DrawCircle(32, 32, 25, line);
        using var fill = Palette.Fill(White);
        Fonts.DrawCentred(c, "?", 32, 32, 38, fill);
    }

    private static void Crown(SKCanvas c)
    {
        using var fill = Palette.Fill(White);
        using var crown = new PathSketch();
        crown.MoveTo(11, 46);
        crown.LineTo(7, 19);
        crown.LineTo(21, 31);
        crown.LineTo(32, 12);
        crown.LineTo(43, 31);
        crown.LineTo(57, 19);
        crown.LineTo(53, 46);
        crown.Close();
        c.DrawPath(crown, fill);
        c.DrawRoundRect(new SKRoundRect(new SKRect(11, 50, 53, 56), 2), fill);
        // Each ball of radius 4 is centred 2 or 3 pixels above a spike's point, so it covers the
        // point.
        foreach (var (x, y) in new[] { (7f, 17f), (32f, 9f), (57f, 17f) }) c.DrawCircle(x, y, 4, fill);
    }

    private static void Speaker(SKCanvas c)
    {
        using var fill = Palette.Fill(White);
        using var body = new PathSketch();
        body.MoveTo(7, 24);
        body.LineTo(18, 24);
        body.LineTo(32, 11);
        body.LineTo(32, 53);
        body.LineTo(18, 40);
        body.LineTo(7, 40);
        body.Close();
        c.DrawPath(body, fill);
    }

    private static void Waves(SKCanvas c)
    {
        using var line = Palette.Stroke(White, 4.5f);
        foreach (var r in new[] { 9f, 18f })
        {
            using var arc = new PathSketch();
            // Zero degrees points right, so starting at -50 and sweeping 100 opens each arc evenly
            // above and below the speaker's axis at y = 32.
            arc.AddArc(new SKRect(34 - r, 32 - r, 34 + r, 32 + r), -50, 100);
            c.DrawPath(arc, line);
        }
    }

    private static void Mute(SKCanvas c)
    {
        using var line = Line();
        c.DrawLine(40, 23, 56, 41, line);
        c.DrawLine(40, 41, 56, 23, line);
    }
}
