using SkiaSharp;

namespace CardArt;

/// <summary>One image of the set: its asset name, its size and how it is drawn.</summary>
internal sealed record Artwork(string Name, int Width, int Height, Action<SKCanvas> Draw)
{
    public SKImage Render()
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"could not make a {Width} x {Height} surface for '{Name}'");
        surface.Canvas.Clear(SKColors.Transparent);
        Draw(surface.Canvas);
        surface.Canvas.Flush();
        return surface.Snapshot();
    }

    /// <summary>PNG files hold straight (not premultiplied) alpha, which is what the game's decoder reads.</summary>
    public static byte[] EncodePng(SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

/// <summary>The card outline every card-sized image shares.</summary>
internal static class CardShape
{
    public static SKRoundRect Outer(float inset = 0) =>
        new(new SKRect(inset, inset, Palette.CardWidth - inset, Palette.CardHeight - inset), Palette.CornerRadius - inset);

    /// <summary>White face with its thin dark border, transparent outside the rounded corners.</summary>
    public static void Blank(SKCanvas canvas, SKColor face)
    {
        var half = Palette.BorderWidth / 2;
        using var fill = Palette.Fill(face);
        canvas.DrawRoundRect(Outer(0.5f), fill);
        using var border = Palette.Stroke(Palette.Border, Palette.BorderWidth);
        canvas.DrawRoundRect(Outer(half + 0.2f), border);
    }
}
