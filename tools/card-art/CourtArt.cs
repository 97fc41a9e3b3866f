using SkiaSharp;

namespace CardArt;

/// <summary>
/// Jack, queen and king: a framed bust drawn in the top half of the frame and turned for the
/// bottom half, as printed court cards are. The king has a pointed crown, a beard and a sword;
/// the queen a tiara, long hair and a flower; the jack a feathered cap, no beard and a halberd.
/// </summary>
internal static class CourtArt
{
    // The frame on the card; each half is a 100 x 102 box drawn in its own coordinates.
    private static readonly SKRect Frame = new(34, 18, 134, 222);
    private const float HalfHeight = 102;

    private sealed record Look(SKColor Ink, SKColor Robe, SKColor Cloth, SKColor Hair);

    public static void Draw(SKCanvas canvas, int suit, int rank, bool fourColour)
    {
        var (robe, cloth, hair) = Palette.Court(suit, fourColour);
        var look = new Look(Palette.Ink(suit, fourColour), robe, cloth, hair);
        using var frameFill = Palette.Fill(Palette.FrameFill);
        canvas.DrawRect(Frame, frameFill);

        for (var half = 0; half < 2; half++)
        {
            canvas.Save();
            if (half == 1) canvas.RotateDegrees(180, Palette.CardWidth / 2f, Palette.CardHeight / 2f);
            canvas.ClipRect(new SKRect(Frame.Left, Frame.Top, Frame.Right, Frame.Top + HalfHeight));
            canvas.Translate(Frame.Left, Frame.Top);
            Bust(canvas, suit, rank, look);
            canvas.Restore();
        }

        using var gold = Palette.Stroke(Palette.Gold, 1.4f);
        canvas.DrawLine(Frame.Left, Frame.MidY, Frame.Right, Frame.MidY, gold);
        var inner = Frame;
        inner.Inflate(-2.5f, -2.5f);
        canvas.DrawRect(inner, gold);
        using var edge = Palette.Stroke(look.Ink, 1.6f);
        edge.StrokeCap = SKStrokeCap.Butt;
        edge.StrokeJoin = SKStrokeJoin.Miter;
        canvas.DrawRect(Frame, edge);
    }

    private static void Bust(SKCanvas canvas, int suit, int rank, Look look)
    {
        switch (rank)
        {
            case 11: Halberd(canvas); break;
            case 12: Flower(canvas); break;
            default: Sword(canvas); break;
        }
        if (rank == 12) LongHair(canvas, look);
        Robe(canvas, rank, look);
        Hand(canvas, rank == 12 ? new SKPoint(78, 80) : new SKPoint(83, 80));
        Head(canvas, rank, look);
        switch (rank)
        {
            case 11: Cap(canvas, look); break;
            case 12: Tiara(canvas); break;
            default: Crown(canvas, look); break;
        }
        using var ink = Palette.Fill(look.Ink);
        SuitShapes.Draw(canvas, suit, 15, 17, 20, ink);
    }

    private static void Shape(SKCanvas canvas, SKPath path, SKColor fill, float line = 1.1f)
    {
        using var paint = Palette.Fill(fill);
        canvas.DrawPath(path, paint);
        using var stroke = Palette.Stroke(Palette.Line, line);
        canvas.DrawPath(path, stroke);
    }

    private static void Robe(SKCanvas canvas, int rank, Look look)
    {
        using var body = new PathSketch();
        body.MoveTo(4, 103);
        body.LineTo(8, 78);
        body.CubicTo(10, 66, 24, 60, 38, 58);
        body.LineTo(62, 58);
        body.CubicTo(76, 60, 90, 66, 92, 78);
        body.LineTo(96, 103);
        body.Close();
        Shape(canvas, body, look.Robe);

        // Folds of the sleeves.
        using var fold = Palette.Stroke(Palette.Line, 0.9f);
        canvas.DrawLine(20, 72, 16, 103, fold);
        canvas.DrawLine(80, 72, 84, 103, fold);
        using var sleeve = new PathSketch();
        sleeve.MoveTo(8, 92);
        sleeve.CubicTo(14, 88, 22, 88, 28, 92);
        sleeve.LineTo(28, 103);
        sleeve.LineTo(6, 103);
        sleeve.Close();
        Shape(canvas, sleeve, look.Cloth, 0.9f);

        // The front panel, with gold lozenges down it.
        using var panel = new PathSketch();
        panel.MoveTo(40, 60);
        panel.LineTo(60, 60);
        panel.LineTo(63, 103);
        panel.LineTo(37, 103);
        panel.Close();
        Shape(canvas, panel, look.Cloth, 0.9f);
        using var gold = Palette.Fill(Palette.Gold);
        using var goldLine = Palette.Stroke(Palette.GoldDark, 0.7f);
        for (var y = 68f; y < 104; y += 11)
        {
            using var lozenge = new PathSketch();
            lozenge.MoveTo(50, y - 4.5f);
            lozenge.LineTo(54, y);
            lozenge.LineTo(50, y + 4.5f);
            lozenge.LineTo(46, y);
            lozenge.Close();
            canvas.DrawPath(lozenge, gold);
            canvas.DrawPath(lozenge, goldLine);
        }

        // Collar: ermine for the king, a gold yoke for the queen, a white ruff for the jack.
        using var collar = new PathSketch();
        collar.MoveTo(30, 60);
        collar.CubicTo(38, 70, 62, 70, 70, 60);
        collar.CubicTo(62, 56, 38, 56, 30, 60);
        collar.Close();
        if (rank == 13)
        {
            Shape(canvas, collar, SKColors.White, 0.9f);
            using var fleck = Palette.Fill(Palette.Line);
            foreach (var x in new[] { 35f, 43f, 57f, 65f }) canvas.DrawRect(x - 0.8f, 61.5f, 1.6f, 2.6f, fleck);
        }
        else if (rank == 12)
        {
            Shape(canvas, collar, Palette.Gold, 0.9f);
            using var pearl = Palette.Fill(SKColors.White);
            for (var x = 36f; x <= 64; x += 4) canvas.DrawCircle(x, 63 + 2.4f * MathF.Sin((x - 36) / 28 * MathF.PI), 1.2f, pearl);
        }
        else
        {
            Shape(canvas, collar, SKColors.White, 0.9f);
            using var pleat = Palette.Stroke(Palette.Line, 0.6f);
            for (var x = 34f; x <= 66; x += 4) canvas.DrawLine(x, 59.5f, x, 63.5f, pleat);
        }
    }

    private static void Head(SKCanvas canvas, int rank, Look look)
    {
        using var neck = new PathSketch();
        neck.AddRect(new SKRect(45, 49, 55, 60));
        Shape(canvas, neck, Palette.SkinShade, 0.8f);

        if (rank != 12)
        {
            // Hair at the back of the head, short for the jack, to the collar for the king.
            using var back = new PathSketch();
            back.MoveTo(38, 30);
            back.CubicTo(35, 40, 35, rank == 11 ? 48 : 54, 38, rank == 11 ? 52 : 58);
            back.LineTo(62, rank == 11 ? 52 : 58);
            back.CubicTo(65, rank == 11 ? 48 : 54, 65, 40, 62, 30);
            back.Close();
            Shape(canvas, back, look.Hair, 0.9f);
        }

        using var face = new PathSketch();
        face.AddOval(new SKRect(38.5f, 25, 61.5f, 54));
        Shape(canvas, face, Palette.Skin);

        using var line = Palette.Stroke(Palette.Line, 0.9f);
        using var dark = Palette.Fill(Palette.Line);
        // Brows, eyes, nose.
        canvas.DrawLine(42.5f, 34.5f, 47, 34, line);
        canvas.DrawLine(53, 34, 57.5f, 34.5f, line);
        canvas.DrawOval(45, 37.5f, 1.5f, 1.1f, dark);
        canvas.DrawOval(55, 37.5f, 1.5f, 1.1f, dark);
        using var nose = new PathSketch();
        nose.MoveTo(50, 38);
        nose.LineTo(48.6f, 44);
        nose.LineTo(51, 44.6f);
        canvas.DrawPath(nose, line);

        if (rank == 13)
        {
            // Full beard under a curled moustache.
            using var beard = new PathSketch();
            beard.MoveTo(38.6f, 40);
            beard.CubicTo(39, 56, 44, 64, 50, 66);
            beard.CubicTo(56, 64, 61, 56, 61.4f, 40);
            beard.CubicTo(59, 48, 55, 50, 50, 50);
            beard.CubicTo(45, 50, 41, 48, 38.6f, 40);
            beard.Close();
            Shape(canvas, beard, look.Hair, 0.9f);
            using var moustache = new PathSketch();
            moustache.MoveTo(50, 46.5f);
            moustache.CubicTo(47, 45, 43, 46, 42, 49);
            moustache.MoveTo(50, 46.5f);
            moustache.CubicTo(53, 45, 57, 46, 58, 49);
            using var thick = Palette.Stroke(look.Hair, 2.2f);
            canvas.DrawPath(moustache, thick);
            canvas.DrawPath(moustache, line);
            using var beardLine = Palette.Stroke(Palette.Line, 0.6f);
            canvas.DrawLine(46, 54, 47, 61, beardLine);
            canvas.DrawLine(54, 54, 53, 61, beardLine);
            canvas.DrawLine(50, 53, 50, 63, beardLine);
        }
        else if (rank == 12)
        {
            using var lips = Palette.Fill(new SKColor(0xC8, 0x2A, 0x3E));
            canvas.DrawOval(50, 48.3f, 2.8f, 1.3f, lips);
            using var blush = Palette.Fill(new SKColor(0xF0, 0x90, 0x90, 0x70));
            canvas.DrawCircle(43.5f, 44, 2.4f, blush);
            canvas.DrawCircle(56.5f, 44, 2.4f, blush);
        }
        else
        {
            canvas.DrawLine(47.5f, 48.5f, 52.5f, 48.5f, line);
        }

        if (rank == 12)
        {
            // Hair parted over the forehead.
            using var fringe = new PathSketch();
            fringe.MoveTo(38.5f, 38);
            fringe.CubicTo(38, 26, 46, 23, 50, 27);
            fringe.CubicTo(54, 23, 62, 26, 61.5f, 38);
            fringe.CubicTo(58, 30, 54, 29, 50, 31);
            fringe.CubicTo(46, 29, 42, 30, 38.5f, 38);
            fringe.Close();
            Shape(canvas, fringe, look.Hair, 0.9f);
        }
        else if (rank == 11)
        {
            using var fringe = new PathSketch();
            fringe.MoveTo(38.5f, 36);
            fringe.CubicTo(39, 27, 45, 24, 50, 24);
            fringe.CubicTo(55, 24, 61, 27, 61.5f, 36);
            fringe.CubicTo(56, 31, 46, 31, 38.5f, 36);
            fringe.Close();
            Shape(canvas, fringe, look.Hair, 0.9f);
        }
    }

    private static void LongHair(SKCanvas canvas, Look look)
    {
        using var hair = new PathSketch();
        hair.MoveTo(50, 22);
        hair.CubicTo(34, 22, 32, 36, 33, 48);
        hair.CubicTo(34, 58, 30, 64, 26, 70);
        hair.LineTo(40, 68);
        hair.LineTo(60, 68);
        hair.LineTo(74, 70);
        hair.CubicTo(70, 64, 66, 58, 67, 48);
        hair.CubicTo(68, 36, 66, 22, 50, 22);
        hair.Close();
        Shape(canvas, hair, look.Hair, 0.9f);
        using var curl = Palette.Stroke(Palette.Line, 0.6f);
        canvas.DrawLine(35, 50, 31, 64, curl);
        canvas.DrawLine(65, 50, 69, 64, curl);
    }

    private static void Hand(SKCanvas canvas, SKPoint at)
    {
        using var hand = new PathSketch();
        hand.AddRoundRect(new SKRoundRect(new SKRect(at.X - 5, at.Y - 4, at.X + 5, at.Y + 5), 3.5f));
        Shape(canvas, hand, Palette.Skin, 0.9f);
        using var finger = Palette.Stroke(Palette.Line, 0.5f);
        canvas.DrawLine(at.X - 4, at.Y, at.X + 4, at.Y, finger);
        canvas.DrawLine(at.X - 4, at.Y + 2.5f, at.X + 4, at.Y + 2.5f, finger);
    }

    private static void Crown(SKCanvas canvas, Look look)
    {
        using var velvet = new PathSketch();
        velvet.AddOval(new SKRect(39, 8, 61, 26));
        Shape(canvas, velvet, look.Cloth, 0.8f);
        using var crown = new PathSketch();
        crown.MoveTo(36, 27);
        crown.LineTo(35, 6);
        crown.LineTo(42.5f, 15);
        crown.LineTo(50, 2);
        crown.LineTo(57.5f, 15);
        crown.LineTo(65, 6);
        crown.LineTo(64, 27);
        crown.Close();
        Shape(canvas, crown, Palette.Gold);
        using var band = new PathSketch();
        band.AddRect(new SKRect(36, 21, 64, 27.5f));
        Shape(canvas, band, Palette.Gold, 0.9f);
        using var pearl = Palette.Fill(SKColors.White);
        using var pearlLine = Palette.Stroke(Palette.Line, 0.6f);
        foreach (var (x, y) in new[] { (35f, 6f), (50f, 2f), (65f, 6f) })
        {
            canvas.DrawCircle(x, y, 2.2f, pearl);
            canvas.DrawCircle(x, y, 2.2f, pearlLine);
        }
        using var red = Palette.Fill(new SKColor(0xC0, 0x18, 0x30));
        using var blue = Palette.Fill(new SKColor(0x20, 0x48, 0xA8));
        canvas.DrawRect(47.5f, 22, 5, 4.5f, red);
        canvas.DrawCircle(41, 24.2f, 1.8f, blue);
        canvas.DrawCircle(59, 24.2f, 1.8f, blue);
    }

    private static void Tiara(SKCanvas canvas)
    {
        using var tiara = new PathSketch();
        tiara.MoveTo(39, 26);
        tiara.CubicTo(39, 18, 44, 14, 44, 14);
        tiara.CubicTo(46, 18, 48, 18, 50, 10);
        tiara.CubicTo(52, 18, 54, 18, 56, 14);
        tiara.CubicTo(56, 14, 61, 18, 61, 26);
        tiara.CubicTo(54, 23, 46, 23, 39, 26);
        tiara.Close();
        Shape(canvas, tiara, Palette.Gold, 0.9f);
        using var pearl = Palette.Fill(SKColors.White);
        using var pearlLine = Palette.Stroke(Palette.Line, 0.6f);
        foreach (var (x, y) in new[] { (44f, 13f), (50f, 9f), (56f, 13f) })
        {
            canvas.DrawCircle(x, y, 2f, pearl);
            canvas.DrawCircle(x, y, 2f, pearlLine);
        }
        using var red = Palette.Fill(new SKColor(0xC0, 0x18, 0x30));
        canvas.DrawOval(50, 20.5f, 2, 2.6f, red);
    }

    private static void Cap(SKCanvas canvas, Look look)
    {
        // Feather first, so the cap sits over its quill.
        using var feather = new PathSketch();
        feather.MoveTo(58, 20);
        feather.CubicTo(62, 8, 72, 2, 84, 2);
        feather.CubicTo(78, 8, 72, 14, 61, 23);
        feather.Close();
        Shape(canvas, feather, SKColors.White, 0.9f);
        using var vane = Palette.Stroke(Palette.Line, 0.6f);
        canvas.DrawLine(61, 20, 80, 4, vane);

        using var cap = new PathSketch();
        cap.MoveTo(33, 27);
        cap.CubicTo(33, 14, 46, 10, 54, 11);
        cap.CubicTo(64, 12, 69, 18, 67, 26);
        cap.CubicTo(56, 22, 44, 22, 33, 27);
        cap.Close();
        Shape(canvas, cap, look.Cloth);
        using var band = new PathSketch();
        band.MoveTo(34, 27);
        band.CubicTo(44, 22, 56, 22, 66.5f, 26);
        band.LineTo(66, 29);
        band.CubicTo(56, 25.5f, 44, 25.5f, 34.5f, 30);
        band.Close();
        Shape(canvas, band, Palette.Gold, 0.8f);
    }

    private static void Sword(SKCanvas canvas)
    {
        using var blade = new PathSketch();
        blade.MoveTo(80.5f, 103);
        blade.LineTo(80.5f, 14);
        blade.LineTo(83, 6);
        blade.LineTo(85.5f, 14);
        blade.LineTo(85.5f, 103);
        blade.Close();
        Shape(canvas, blade, new SKColor(0xD8, 0xDC, 0xE4), 0.9f);
        using var ridge = Palette.Stroke(new SKColor(0x8A, 0x90, 0x9C), 0.6f);
        canvas.DrawLine(83, 12, 83, 70, ridge);
        using var guard = new PathSketch();
        guard.AddRoundRect(new SKRoundRect(new SKRect(73, 70, 93, 74), 2));
        Shape(canvas, guard, Palette.Gold, 0.9f);
    }

    private static void Flower(SKCanvas canvas)
    {
        using var stem = Palette.Stroke(new SKColor(0x2E, 0x7A, 0x3A), 1.8f);
        using var stemPath = new PathSketch();
        stemPath.MoveTo(78, 90);
        stemPath.CubicTo(80, 70, 74, 56, 78, 36);
        canvas.DrawPath(stemPath, stem);
        using var leaf = new PathSketch();
        leaf.MoveTo(77, 60);
        leaf.CubicTo(82, 52, 88, 52, 90, 54);
        leaf.CubicTo(86, 60, 82, 62, 77, 60);
        leaf.Close();
        Shape(canvas, leaf, new SKColor(0x3A, 0x9A, 0x48), 0.7f);
        var petal = new SKColor(0xD8, 0x30, 0x50);
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.PI * 2 / 5 - MathF.PI / 2;
            using var p = new PathSketch();
            p.AddCircle(78 + MathF.Cos(a) * 5, 34 + MathF.Sin(a) * 5, 4.2f);
            Shape(canvas, p, petal, 0.7f);
        }
        using var heart = new PathSketch();
        heart.AddCircle(78, 34, 3);
        Shape(canvas, heart, Palette.Gold, 0.7f);
    }

    private static void Halberd(SKCanvas canvas)
    {
        using var staff = new PathSketch();
        staff.AddRect(new SKRect(82, 12, 85.5f, 103));
        Shape(canvas, staff, new SKColor(0x8A, 0x5A, 0x2E), 0.8f);
        using var head = new PathSketch();
        head.MoveTo(83.75f, 2);
        head.LineTo(86.5f, 12);
        head.LineTo(81, 12);
        head.Close();
        Shape(canvas, head, new SKColor(0xD8, 0xDC, 0xE4), 0.8f);
        using var axe = new PathSketch();
        axe.MoveTo(85.5f, 14);
        axe.CubicTo(92, 14, 96, 18, 97, 26);
        axe.CubicTo(93, 24, 89, 24, 85.5f, 26);
        axe.Close();
        Shape(canvas, axe, new SKColor(0xD8, 0xDC, 0xE4), 0.8f);
        using var spike = new PathSketch();
        spike.MoveTo(82, 16);
        spike.LineTo(75, 20);
        spike.LineTo(82, 22);
        spike.Close();
        Shape(canvas, spike, new SKColor(0xD8, 0xDC, 0xE4), 0.8f);
    }
}
