using SkiaSharp;

namespace CardArt;

/// <summary>
/// Shadow and rings drawn around a card. Each is 200 x 272: the card's 168 x 240 sits in the middle
/// with 16 px on every side, so a view draws the image centred on the card at the card's scale.
/// The shadow stretches as a nine-slice with 48 px borders on every side.
/// </summary>
internal static class EffectArt
{
    public const int Margin = 16;
    public const int Width = Palette.CardWidth + 2 * Margin, Height = Palette.CardHeight + 2 * Margin;

    // The glow and the hint are white so the view tints them; the focus ring has its own colour.
    public static readonly SKColor FocusColour = new(0x4C, 0xB0, 0xFF);

    private static SKRoundRect Card(float grow) =>
        new(new SKRect(Margin - grow, Margin - grow, Margin + Palette.CardWidth + grow, Margin + Palette.CardHeight + grow), Palette.CornerRadius + grow);

    public static Artwork Shadow() => new("card_shadow", Width, Height, canvas =>
    {
        using var paint = Palette.Fill(SKColors.Black.WithAlpha(150));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6.5f);
        canvas.DrawRoundRect(Card(2), paint);
    });

    public static Artwork Glow() => Ring("card_glow", SKColors.White, fillAlpha: 0);

    public static Artwork Focus() => new("card_focus", Width, Height, canvas =>
    {
        using var halo = Palette.Stroke(FocusColour.WithAlpha(120), 9);
        halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
        canvas.DrawRoundRect(Card(5), halo);
        using var ring = Palette.Stroke(FocusColour, 4.5f);
        canvas.DrawRoundRect(Card(5), ring);
        using var inner = Palette.Stroke(SKColors.White, 1.5f);
        canvas.DrawRoundRect(Card(2), inner);
    });

    public static Artwork Hint() => Ring("card_hint", SKColors.White, fillAlpha: 70);

    private static Artwork Ring(string name, SKColor colour, byte fillAlpha) => new(name, Width, Height, canvas =>
    {
        if (fillAlpha > 0)
        {
            using var wash = Palette.Fill(colour.WithAlpha(fillAlpha));
            canvas.DrawRoundRect(Card(0), wash);
        }
        using var glow = Palette.Stroke(colour.WithAlpha(150), 12);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
        canvas.DrawRoundRect(Card(4), glow);
        using var ring = Palette.Stroke(colour, 4);
        canvas.DrawRoundRect(Card(3), ring);
    });
}
