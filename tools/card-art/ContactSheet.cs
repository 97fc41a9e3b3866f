using SkiaSharp;

namespace CardArt;

/// <summary>All images on one page over the table green, to look at the set at once.</summary>
internal static class ContactSheet
{
    public static byte[] Make(IReadOnlyList<(string Name, SKImage Image)> images)
    {
        const int cell = 180, columns = 13, label = 14;
        var rows = new List<List<(string Name, SKImage Image)>>();
        List<(string, SKImage)>? row = null;
        string? group = null;
        foreach (var item in images)
        {
            var g = GroupOf(item.Name);
            if (row is null || row.Count == columns || g != group)
            {
                row = [];
                rows.Add(row);
                group = g;
            }
            row.Add(item);
        }
        var rowHeight = 240 + label + 12;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell + 20, rows.Count * rowHeight + 20))!;
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x1D, 0x5E, 0x38));
        using var font = new SKFont(Fonts.Bold, 11);
        using var text = Palette.Fill(SKColors.White);
        for (var r = 0; r < rows.Count; r++)
        for (var c = 0; c < rows[r].Count; c++)
        {
            var (name, image) = rows[r][c];
            float x = 10 + c * cell + (cell - Math.Min(image.Width, cell)) / 2f, y = 10 + r * rowHeight;
            var scale = Math.Min(1f, Math.Min((float)cell / image.Width, 240f / image.Height));
            canvas.DrawImage(image, SKRect.Create(x, y, image.Width * scale, image.Height * scale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            canvas.DrawText(name, 10 + c * cell + cell / 2f, y + 240 + label, SKTextAlign.Center, font, text);
        }
        using var image2 = surface.Snapshot();
        return Artwork.EncodePng(image2);
    }

    private static string GroupOf(string name) => name.StartsWith("card4_") ? "card4" : name.StartsWith("card_") && char.IsDigit(name[^1]) ? "card" : name.Split('_')[0];
}
