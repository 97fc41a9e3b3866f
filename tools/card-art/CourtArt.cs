/*
 * Paints the framed picture of a jack, queen or king onto a card canvas. Draw sets up the colours
 * and runs Bust twice, the second time with the canvas turned about the card's centre, then adds
 * the frame lines over both halves. Bust calls the part methods from back to front, so what is
 * called later covers what came before. The parts use the coordinates of one half box, and head
 * and headwear go through Scaled as well. Each method that changes the canvas restores it before
 * returning.
 */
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
    /// <summary>
    /// Half the height of Frame, (222 - 18) / 2. The two must change together, or the halves would
    /// overlap or leave a gap at the middle line.
    /// </summary>
    private const float HalfHeight = 102;

    /// <summary>
    /// The colours of one figure. Robe and Cloth swap roles between parts, so that neighbours
    /// differ: the body is Robe with a Cloth sleeve, and the cap is Cloth with a Robe jewel.
    /// </summary>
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
            // The turn is about the centre of the card, so the second bust lands in the lower half
            // of the frame only while the frame is centred on the card.
            if (half == 1) canvas.RotateDegrees(180, Palette.CardWidth / 2f, Palette.CardHeight / 2f);
            // The clip is set after the turn and before the move, so it is given in card
            // coordinates and turns with the bust. It cuts off the shapes that run past the foot
            // of the half box, such as the robe, whose lower edge is at 103.
            canvas.ClipRect(new SKRect(Frame.Left, Frame.Top, Frame.Right, Frame.Top + HalfHeight));
            canvas.Translate(Frame.Left, Frame.Top);
            Bust(canvas, suit, rank, look);
            canvas.Restore();
        }

        // Drawn after both halves, so that the middle line covers the seam where they meet.
        using var gold = Palette.Stroke(Palette.Gold, 1.4f);
        canvas.DrawLine(Frame.Left, Frame.MidY, Frame.Right, Frame.MidY, gold);
        // SKRect is a struct, so this is a copy and the shrinking leaves the shared Frame as it
        // was.
        var inner = Frame;
        inner.Inflate(-2.5f, -2.5f);
        canvas.DrawRect(inner, gold);
        using var edge = Palette.Stroke(look.Ink, 1.6f);
        edge.StrokeCap = SKStrokeCap.Butt;
        // Miter joins keep the corners of the frame square.
        edge.StrokeJoin = SKStrokeJoin.Miter;
        canvas.DrawRect(Frame, edge);
    }

    private static void Bust(SKCanvas canvas, int suit, int rank, Look look)
    {
        // The neck and back hair come before the robe, which then hides their lower ends.
        InHead(canvas, () => HeadBack(canvas, rank, look));
        Robe(canvas, rank, look);
        // Sleeve, held object, hand: in this order the object passes in front of the sleeve and
        // the fingers close over the object.
        Forearm(canvas, look);
        // What each figure holds differs between the suits, as on printed decks.
        switch (rank)
        {
            // The guarded case must come before the plain one for the same rank. Jacks of spades
            // and diamonds take the halberd, and the other two fall through to the lance.
            case 11 when suit is Palette.Spades or Palette.Diamonds: Halberd(canvas); break;
            case 11: Lance(canvas, look); break;
            // The queen's sceptre is the shorter one; only the queen of spades has it.
            case 12 when suit == Palette.Spades: Sceptre(canvas, 0.8f); break;
            case 12: Flower(canvas); break;
            case 13 when suit is Palette.Clubs or Palette.Diamonds: Sceptre(canvas, 1f); break;
            // Reached by the kings of spades and hearts.
            default: Sword(canvas); break;
        }
        // The hand follows the object: the flower's stem starts at x = 81, while blade, rod and
        // staffs are centred at or close to 83.5.
        Hand(canvas, new SKPoint(rank == 12 && suit != Palette.Spades ? 81 : 83.5f, 82));
        // The face comes after the robe because the king's beard hangs over his collar. The
        // headwear comes later still, to sit on the hair.
        InHead(canvas, () => Head(canvas, rank, look));
        InHeadwear(canvas, () =>
        {
            switch (rank)
            {
                case 11: Cap(canvas, look); break;
                case 12: Tiara(canvas); break;
                default: Crown(canvas, look); break;
            }
        });
        using var ink = Palette.Fill(look.Ink);
        // Part of the bust, so the mark appears in both halves, upside down in the lower one.
        SuitShapes.Draw(canvas, suit, 15, 17, 20, ink);
    }

    // The head is drawn at 1.22 times its sketch size and the headwear at 1.04, each about its own anchor.
    private static void InHead(SKCanvas canvas, Action draw) => Scaled(canvas, new SKPoint(50, 39.5f), new SKPoint(50, 41.5f), 1.22f, draw);

    /// <summary>
    /// The anchor at y = 27.5 is the foot of the crown, which lands at 28.5. The crown's middle
    /// point, at y = 5, moves to 28.5 - 22.5 * 1.04 = 5.1 and so stays inside the clip.
    /// </summary>
    private static void InHeadwear(SKCanvas canvas, Action draw) => Scaled(canvas, new SKPoint(50, 27.5f), new SKPoint(50, 28.5f), 1.04f, draw);

    /// <summary>
    /// Calls on the canvas apply to the drawing in reverse order, so a point p ends at to + (p -
    /// from) * scale. For the head, the chin at y = 54 becomes 41.5 + 14.5 * 1.22, about 59.2. Line
    /// widths grow by the same factor.
    /// </summary>
    private static void Scaled(SKCanvas canvas, SKPoint from, SKPoint to, float scale, Action draw)
    {
        canvas.Save();
        canvas.Translate(to.X, to.Y);
        canvas.Scale(scale);
        canvas.Translate(-from.X, -from.Y);
        draw();
        canvas.Restore();
    }

    /// <summary>
    /// Fills first and outlines second, so that the fill does not cover the inner half of the line.
    /// The path stays with the caller, which disposes it.
    /// </summary>
    private static void Shape(SKCanvas canvas, SKPath path, SKColor fill, float line = 1.1f)
    {
        using var paint = Palette.Fill(fill);
        canvas.DrawPath(path, paint);
        using var stroke = Palette.Stroke(Palette.Line, line);
        canvas.DrawPath(path, stroke);
    }

    /// <summary>
    /// Draws the body, its pattern, the left sleeve, the front panel and the collar, each over the
    /// last. Only the collar depends on the rank.
    /// </summary>
    private static void Robe(SKCanvas canvas, int rank, Look look)
    {
        using var body = new PathSketch();
        body.MoveTo(4, 103);
        body.LineTo(7, 82);
        body.CubicTo(9, 71, 22, 65, 36, 63);
        body.LineTo(64, 63);
        body.CubicTo(78, 65, 91, 71, 93, 82);
        body.LineTo(96, 103);
        body.Close();
        Shape(canvas, body, look.Robe);

        // A woven pattern of small gold dots over the cloth.
        canvas.Save();
        // Keeps the dots, which are laid out on a plain rectangle, inside the outline of the body.
        canvas.ClipPath(body, antialias: true);
        using var dot = Palette.Fill(Palette.Gold.WithAlpha(170));
        // Every second row is shifted by half a step: y = 70, 84 and 98 divide by 14 and start at
        // x = 9.5, while 77 and 91 start at 6.
        for (var y = 70f; y < 104; y += 7)
        for (var x = 6f + (y % 14 == 0 ? 3.5f : 0); x < 96; x += 7)
            canvas.DrawCircle(x, y, 0.9f, dot);
        canvas.Restore();

        // The left sleeve, slashed with gold.
        using var sleeve = new PathSketch();
        // The foot at 103 lies just beyond the half box, so the clip hides the lower outline and
        // the sleeve seems to run on under the middle line.
        sleeve.MoveTo(5, 103);
        sleeve.LineTo(8, 84);
        sleeve.CubicTo(10, 76, 14, 70, 21, 67);
        sleeve.CubicTo(25, 73, 28, 82, 29, 90);
        sleeve.LineTo(28, 103);
        sleeve.Close();
        Shape(canvas, sleeve, look.Cloth, 0.9f);
        using var slash = Palette.Stroke(Palette.Gold, 1.6f);
        canvas.DrawLine(14, 76, 12, 103, slash);
        canvas.DrawLine(21, 72, 20, 103, slash);

        // The front panel, with gold lozenges down it.
        using var panel = new PathSketch();
        panel.MoveTo(41, 66);
        panel.LineTo(59, 66);
        panel.LineTo(62, 103);
        panel.LineTo(38, 103);
        panel.Close();
        Shape(canvas, panel, look.Cloth, 0.9f);
        using var gold = Palette.Fill(Palette.Gold);
        using var goldLine = Palette.Stroke(Palette.GoldDark, 0.7f);
        // Gives three lozenges, centred at 76, 86 and 96. The last ends at 100.5, still inside the
        // half box.
        for (var y = 76f; y < 106; y += 10)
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

        // Collar: ermine for the king, a gold yoke with pearls for the queen, a white ruff for the jack.
        using var collar = new PathSketch();
        // Two curves between the same end points make a crescent. It covers the top of the panel
        // and the foot of the neck, so it has to follow both.
        collar.MoveTo(29, 65);
        collar.CubicTo(38, 76, 62, 76, 71, 65);
        collar.CubicTo(62, 60, 38, 60, 29, 65);
        collar.Close();
        if (rank == 13)
        {
            Shape(canvas, collar, SKColors.White, 0.9f);
            using var fleck = Palette.Fill(Palette.Line);
            foreach (var (x, y) in new[] { (34f, 66f), (42f, 69f), (58f, 69f), (66f, 66f), (50f, 70.5f) }) canvas.DrawRect(x - 0.8f, y - 1.3f, 1.6f, 2.8f, fleck);
        }
        else if (rank == 12)
        {
            Shape(canvas, collar, Palette.Gold, 0.9f);
            using var pearl = Palette.Fill(SKColors.White);
            using var pearlLine = Palette.Stroke(Palette.GoldDark, 0.5f);
            // Nine pearls follow the sag of the collar: half a sine wave puts the outer ones at y
            // = 67 and the middle one, at x = 50, at 70.2.
            for (var x = 34f; x <= 66; x += 4)
            {
                var y = 67 + 3.2f * MathF.Sin((x - 34) / 32 * MathF.PI);
                canvas.DrawCircle(x, y, 1.4f, pearl);
                canvas.DrawCircle(x, y, 1.4f, pearlLine);
            }
            using var jewel = Palette.Fill(look.Cloth);
            canvas.DrawOval(50, 71, 2.4f, 3, jewel);
        }
        else
        {
            Shape(canvas, collar, SKColors.White, 0.9f);
            using var pleat = Palette.Stroke(Palette.Line, 0.6f);
            // The pleats fan out from the middle, leaning by a twentieth of their distance from x
            // = 50: the one at 33 ends at 32.15, the one at 49 almost straight below.
            for (var x = 33f; x <= 67; x += 4) canvas.DrawLine(x, 64, x + (x - 50) * 0.05f, 68.5f, pleat);
        }
    }

    private static void Forearm(SKCanvas canvas, Look look)
    {
        using var arm = new PathSketch();
        arm.MoveTo(74, 103);
        arm.LineTo(76, 88);
        arm.LineTo(91, 88);
        arm.LineTo(94, 103);
        arm.Close();
        Shape(canvas, arm, look.Cloth, 0.9f);
        // The cuff spans 86 to 90.5 and so covers the upper edge of the sleeve at 88. The hand,
        // drawn later, reaches down to 86.5 and leaves no gap.
        using var cuff = new PathSketch();
        cuff.AddRect(new SKRect(75.5f, 86, 91.5f, 90.5f));
        Shape(canvas, cuff, Palette.Gold, 0.8f);
    }

    /// <summary>What lies behind the robe: the neck and the hair at the back of the head.</summary>
    private static void HeadBack(SKCanvas canvas, int rank, Look look)
    {
        // The queen's hair flows over her shoulders and needs an outline of its own.
        if (rank == 12) LongHair(canvas, look);
        else
        {
            // Short for the jack, to the collar for the king.
            using var back = new PathSketch();
            // The lower edge of the hair: 50 stops above the chin at 54, while 56 goes below it.
            // The control points move with it, so the sides keep their curve.
            var low = rank == 11 ? 50 : 56;
            back.MoveTo(38, 30);
            back.CubicTo(35, 40, 35, low - 4, 38, low);
            back.LineTo(62, low);
            back.CubicTo(65, low - 4, 65, 40, 62, 30);
            back.Close();
            Shape(canvas, back, look.Hair, 0.9f);
        }
        using var neck = new PathSketch();
        // Longer than what is seen: the face covers the top of the neck and the collar its foot.
        neck.AddRect(new SKRect(45, 49, 55, 60));
        Shape(canvas, neck, Palette.SkinShade, 0.8f);
    }

    private static void Head(SKCanvas canvas, int rank, Look look)
    {
        // Face first, then the features, then the hair over the forehead. Coordinates are those of
        // the unscaled sketch, symmetrical about x = 50 apart from the nose.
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
        // An open path that is only stroked; filled, it would become a small triangle.
        canvas.DrawPath(nose, line);

        if (rank == 13)
        {
            // Full beard under a curled moustache.
            using var beard = new PathSketch();
            // The outer curve runs from cheek to cheek by way of the tip at y = 66, and the return
            // curve sags to 50 in the middle, which leaves the cheeks and nose free.
            beard.MoveTo(38.6f, 40);
            beard.CubicTo(39, 56, 44, 64, 50, 66);
            beard.CubicTo(56, 64, 61, 56, 61.4f, 40);
            beard.CubicTo(59, 48, 55, 50, 50, 50);
            beard.CubicTo(45, 50, 41, 48, 38.6f, 40);
            beard.Close();
            Shape(canvas, beard, look.Hair, 0.9f);
            using var moustache = new PathSketch();
            // Two strokes start from the same point under the nose and mirror each other, hence
            // the second MoveTo.
            moustache.MoveTo(50, 46.5f);
            moustache.CubicTo(47, 45, 43, 46, 42, 49);
            moustache.MoveTo(50, 46.5f);
            moustache.CubicTo(53, 45, 57, 46, 58, 49);
            using var thick = Palette.Stroke(look.Hair, 2.2f);
            // The wide pass in hair colour gives the body of the moustache, and the thin dark pass
            // on the same path its centre line.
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
            // The last value is alpha, so the skin shows through the blush.
            using var blush = Palette.Fill(new SKColor(0xF0, 0x90, 0x90, 0x70));
            canvas.DrawCircle(43.5f, 44, 2.4f, blush);
            canvas.DrawCircle(56.5f, 44, 2.4f, blush);
        }
        else
        {
            // The jack has a plain straight mouth.
            canvas.DrawLine(47.5f, 48.5f, 52.5f, 48.5f, line);
        }

        // Drawn over the face to cover the top of the oval. The king gets no fringe.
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

    /// <summary>
    /// One closed outline for both sides, starting and ending at the crown of the head. The face
    /// covers its middle and the robe its lower ends, so only the locks beside the face and neck
    /// remain in view.
    /// </summary>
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

    /// <summary>
    /// The point is where the object is gripped. The hand reaches 5.5 to either side, 5 up and 4.5
    /// down, so at (83.5, 82) it spans 78 to 89 across, wide enough to hide any of the shafts.
    /// </summary>
    private static void Hand(SKCanvas canvas, SKPoint at)
    {
        using var hand = new PathSketch();
        hand.AddRoundRect(new SKRoundRect(new SKRect(at.X - 5.5f, at.Y - 5, at.X + 5.5f, at.Y + 4.5f), 3.5f));
        Shape(canvas, hand, Palette.Skin, 0.9f);
        using var finger = Palette.Stroke(Palette.Line, 0.5f);
        canvas.DrawLine(at.X - 4.5f, at.Y - 1.5f, at.X + 3, at.Y - 1.5f, finger);
        canvas.DrawLine(at.X - 4.5f, at.Y + 1.5f, at.X + 3, at.Y + 1.5f, finger);
    }

    private static void Crown(SKCanvas canvas, Look look)
    {
        using var velvet = new PathSketch();
        // The velvet comes first and shows only in the dips between the points: its top is at y =
        // 10, while the gold falls to 16 there.
        velvet.AddOval(new SKRect(39, 10, 61, 26));
        Shape(canvas, velvet, look.Cloth, 0.8f);
        using var crown = new PathSketch();
        crown.MoveTo(36, 27);
        crown.LineTo(35, 8);
        crown.LineTo(42.5f, 16);
        crown.LineTo(50, 5);
        crown.LineTo(57.5f, 16);
        crown.LineTo(65, 8);
        crown.LineTo(64, 27);
        crown.Close();
        Shape(canvas, crown, Palette.Gold);
        using var band = new PathSketch();
        // The band repeats the gold of the crown, so its outline is what sets it apart. It also
        // covers the lower edge of the velvet.
        band.AddRect(new SKRect(36, 21, 64, 27.5f));
        Shape(canvas, band, Palette.Gold, 0.9f);
        using var pearl = Palette.Fill(SKColors.White);
        using var pearlLine = Palette.Stroke(Palette.Line, 0.6f);
        // These are the tips of the three points in the crown path above, and must move with them.
        foreach (var (x, y) in new[] { (35f, 8f), (50f, 5f), (65f, 8f) })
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
        // The lower edge arches upward, from 26 at the ends to 23.75 in the middle, to follow the
        // curve of the head.
        tiara.CubicTo(54, 23, 46, 23, 39, 26);
        tiara.Close();
        Shape(canvas, tiara, Palette.Gold, 0.9f);
        using var pearl = Palette.Fill(SKColors.White);
        using var pearlLine = Palette.Stroke(Palette.Line, 0.6f);
        // The pearls sit one unit above the three peaks of the path, at 14, 10 and 14.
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
        // A plume falling back over the left of the cap.
        using var plume = new PathSketch();
        // The plume is drawn before the cap, which covers its root near (44, 15).
        plume.MoveTo(44, 15);
        plume.CubicTo(32, 9, 22, 18, 24, 32);
        plume.CubicTo(25, 38, 27, 42, 30, 45);
        plume.CubicTo(29, 36, 31, 27, 43, 21);
        plume.Close();
        Shape(canvas, plume, SKColors.White, 0.9f);
        using var vane = Palette.Stroke(Palette.Line, 0.6f);
        using var rib = new PathSketch();
        rib.MoveTo(42, 17);
        rib.CubicTo(32, 16, 26, 24, 28, 40);
        canvas.DrawPath(rib, vane);

        using var cap = new PathSketch();
        cap.MoveTo(33, 27);
        cap.CubicTo(33, 14, 46, 10, 54, 11);
        cap.CubicTo(64, 12, 69, 18, 67, 26);
        cap.CubicTo(56, 22, 44, 22, 33, 27);
        cap.Close();
        Shape(canvas, cap, look.Cloth);
        using var band = new PathSketch();
        band.MoveTo(34, 27);
        // The upper edge of the band nearly follows the lower edge of the cap, with the same
        // control heights of 22, so the band hides the cap's brim line. A change to one curve
        // needs the same change to the other.
        band.CubicTo(44, 22, 56, 22, 66.5f, 26);
        band.LineTo(66, 29);
        band.CubicTo(56, 25.5f, 44, 25.5f, 34.5f, 30);
        band.Close();
        Shape(canvas, band, Palette.Gold, 0.8f);
        using var jewel = Palette.Fill(look.Robe);
        canvas.DrawCircle(50, 25.6f, 1.8f, jewel);
    }

    private static void Sword(SKCanvas canvas)
    {
        using var blade = new PathSketch();
        // The blade ends at 72, behind the guard that spans 71 to 75.5.
        blade.MoveTo(81, 72);
        blade.LineTo(81, 14);
        blade.LineTo(83.5f, 5);
        blade.LineTo(86, 14);
        blade.LineTo(86, 72);
        blade.Close();
        Shape(canvas, blade, new SKColor(0xDC, 0xE0, 0xE8), 0.9f);
        using var ridge = Palette.Stroke(new SKColor(0x8A, 0x90, 0x9C), 0.6f);
        canvas.DrawLine(83.5f, 12, 83.5f, 70, ridge);
        using var grip = new PathSketch();
        grip.AddRect(new SKRect(81.5f, 75, 85.5f, 88));
        Shape(canvas, grip, new SKColor(0x6A, 0x3E, 0x1E), 0.8f);
        // The guard is drawn last of the three, to cover the joint of blade and grip. The hand
        // then covers most of the grip, which shows again for a short piece below the fingers.
        using var guard = new PathSketch();
        guard.AddRoundRect(new SKRoundRect(new SKRect(73, 71, 94, 75.5f), 2));
        Shape(canvas, guard, Palette.Gold, 0.9f);
    }

    private static void Flower(SKCanvas canvas)
    {
        using var stem = Palette.Stroke(new SKColor(0x2E, 0x7A, 0x3A), 1.8f);
        using var stemPath = new PathSketch();
        // The stem starts at the centre of the queen's hand and ends at y = 40, behind the petals,
        // so its cut ends stay hidden.
        stemPath.MoveTo(81, 82);
        stemPath.CubicTo(83, 68, 77, 58, 81, 40);
        canvas.DrawPath(stemPath, stem);
        // The sign mirrors the leaf about x = 80: with 1 its tip is at x = 93, with -1 at 67. The
        // second leaf is 10 higher.
        foreach (var (y, side) in new[] { (62f, 1f), (52f, -1f) })
        {
            using var leaf = new PathSketch();
            leaf.MoveTo(80, y);
            leaf.CubicTo(80 + side * 5, y - 8, 80 + side * 11, y - 8, 80 + side * 13, y - 6);
            leaf.CubicTo(80 + side * 9, y, 80 + side * 5, y + 2, 80, y);
            leaf.Close();
            Shape(canvas, leaf, new SKColor(0x3A, 0x9A, 0x48), 0.7f);
        }
        var petal = new SKColor(0xD8, 0x30, 0x50);
        for (var i = 0; i < 5; i++)
        {
            // Five petals at 72 degree steps. The quarter turn taken off puts the first straight
            // up, as y grows downward: its centre is (81, 30.5).
            var a = i * MathF.PI * 2 / 5 - MathF.PI / 2;
            using var p = new PathSketch();
            p.AddCircle(81 + MathF.Cos(a) * 5.5f, 36 + MathF.Sin(a) * 5.5f, 4.6f);
            Shape(canvas, p, petal, 0.7f);
        }
        using var heart = new PathSketch();
        // Drawn over the petals, whose inner edges reach within 0.9 of the centre and overlap one
        // another there.
        heart.AddCircle(81, 36, 3.2f);
        Shape(canvas, heart, Palette.Gold, 0.7f);
    }

    /// <summary>A lance with a pennant in the suit's cloth.</summary>
    private static void Lance(SKCanvas canvas, Look look)
    {
        // The staff runs to the foot of the half box, passing behind the hand.
        using var staff = new PathSketch();
        staff.AddRect(new SKRect(82, 8, 85.5f, 103));
        Shape(canvas, staff, new SKColor(0x8A, 0x5A, 0x2E), 0.8f);
        using var tip = new PathSketch();
        // The tip's base at y = 9 overlaps the staff, which starts at 8, so no gap shows between
        // them.
        tip.MoveTo(83.75f, 0);
        tip.LineTo(87, 9);
        tip.LineTo(80.5f, 9);
        tip.Close();
        Shape(canvas, tip, new SKColor(0xDC, 0xE0, 0xE8), 0.8f);
        using var pennant = new PathSketch();
        // The pennant is fixed along the right edge of the staff at x = 85.5. Its swallowtail ends
        // at 99, just inside the half box of width 100; anything longer would be clipped.
        pennant.MoveTo(85.5f, 11);
        pennant.CubicTo(90, 12, 94, 14, 99, 13);
        pennant.LineTo(94, 19);
        pennant.LineTo(99, 25);
        pennant.CubicTo(94, 26, 90, 24, 85.5f, 25);
        pennant.Close();
        Shape(canvas, pennant, look.Robe, 0.8f);
        using var stripe = Palette.Stroke(Palette.Gold, 1.4f);
        canvas.DrawLine(86.5f, 18, 93, 18.5f, stripe);
    }

    /// <summary>A gold rod topped by an orb and a small cross, held upright.</summary>
    private static void Sceptre(SKCanvas canvas, float size)
    {
        // The size shortens the rod but leaves the orb and cross as they are: 1 puts the top at y
        // = 10, 0.8 at 24. The lower end stays at 92, so the hand grips at the same place.
        var top = 80 - 70 * size;
        using var rod = new PathSketch();
        rod.AddRoundRect(new SKRoundRect(new SKRect(81.5f, top + 10, 85.5f, 92), 1.5f));
        Shape(canvas, rod, Palette.Gold, 0.8f);
        using var ring = Palette.Stroke(Palette.GoldDark, 1f);
        // Rings sit 14 apart and stop above the hand: three at full size, at 34, 48 and 62, and
        // two at 0.8, at 48 and 62.
        for (var y = top + 24; y < 76; y += 14) canvas.DrawLine(81.5f, y, 85.5f, y, ring);
        using var orb = new PathSketch();
        // The orb reaches down to top + 12.5 and so covers the end of the rod at top + 10.
        orb.AddCircle(83.5f, top + 6, 6.5f);
        Shape(canvas, orb, Palette.Gold, 0.9f);
        using var band = Palette.Stroke(Palette.GoldDark, 0.9f);
        canvas.DrawLine(77, top + 6, 90, top + 6, band);
        using var jewel = Palette.Fill(new SKColor(0xC0, 0x18, 0x30));
        canvas.DrawCircle(83.5f, top + 9, 1.6f, jewel);
        using var cross = Palette.Stroke(Palette.GoldDark, 1.6f);
        // The upright stops at top - 0.5, the highest point of the orb, so the cross stands on it.
        // At full size it reaches up to y = 4.
        canvas.DrawLine(83.5f, top - 6, 83.5f, top - 0.5f, cross);
        canvas.DrawLine(81, top - 3.5f, 86, top - 3.5f, cross);
    }

    private static void Halberd(SKCanvas canvas)
    {
        using var staff = new PathSketch();
        staff.AddRect(new SKRect(82, 12, 85.5f, 103));
        Shape(canvas, staff, new SKColor(0x8A, 0x5A, 0x2E), 0.8f);
        var steel = new SKColor(0xDC, 0xE0, 0xE8);
        using var head = new PathSketch();
        // The spearhead stands on the top of the staff: both have an edge at y = 12.
        head.MoveTo(83.75f, 1);
        head.LineTo(86.5f, 12);
        head.LineTo(81, 12);
        head.Close();
        Shape(canvas, head, steel, 0.8f);
        using var axe = new PathSketch();
        // The axe blade starts from the right edge of the staff and the spike below from the left
        // one, so the staff stays visible between them.
        axe.MoveTo(85.5f, 13);
        axe.CubicTo(92, 12, 97, 17, 98, 27);
        axe.CubicTo(94, 25, 90, 25, 85.5f, 27);
        axe.Close();
        Shape(canvas, axe, steel, 0.8f);
        using var spike = new PathSketch();
        spike.MoveTo(82, 15);
        spike.LineTo(74, 19);
        spike.LineTo(82, 22);
        spike.Close();
        Shape(canvas, spike, steel, 0.8f);
        using var tassel = Palette.Fill(new SKColor(0xC8, 0x22, 0x34));
        // One unit wider than the staff on either side, and just below the axe blade, which ends
        // at y = 27.
        canvas.DrawRect(81, 28, 5.5f, 3, tassel);
    }


}
