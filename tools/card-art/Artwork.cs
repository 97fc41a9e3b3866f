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

    /// <summary>
    /// PNG files hold straight (not premultiplied) alpha, which is what the game's decoder reads and
    /// its renderer blends. See-through pixels next to drawn ones take the colour of their neighbours,
    /// so bilinear filtering at a shape's edge fades its own colour rather than black.
    /// </summary>
    public static byte[] EncodePng(SKImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        if (!image.ReadPixels(info, bitmap.GetPixels(), info.RowBytes, 0, 0))
            throw new InvalidOperationException("could not read the image back as straight-alpha RGBA");
        var pixels = bitmap.Bytes;
        AlphaBleed.Apply(pixels, image.Width, image.Height);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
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
