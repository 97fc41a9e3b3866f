using SkiaSharp;

namespace CardArt;

/// <summary>All images on one page over the table green, to look at the set at once.</summary>
internal static class ContactSheet
{
    public static byte[] Make(IReadOnlyList<(string Name, SKImage Image)> images)
    {
        const int label = 14;
        var columns = Math.Min(13, images.Count);
        var cell = images.Max(i => i.Image.Width) + 12;
        var tallest = images.Max(i => i.Image.Height);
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
        var rowHeight = tallest + label + 12;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell + 20, rows.Count * rowHeight + 20))!;
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x1D, 0x5E, 0x38));
        using var font = new SKFont(Fonts.Bold, 11);
        using var text = Palette.Fill(SKColors.White);
        for (var r = 0; r < rows.Count; r++)
        for (var c = 0; c < rows[r].Count; c++)
        {
            var (name, image) = rows[r][c];
            float x = 10 + c * cell + (cell - image.Width) / 2f, y = 10 + r * rowHeight;
            canvas.DrawImage(image, x, y, new SKSamplingOptions(SKFilterMode.Linear), null);
            canvas.DrawText(name, 10 + c * cell + cell / 2f, y + tallest + label, SKTextAlign.Center, font, text);
        }
        using var image2 = surface.Snapshot();
        return Artwork.EncodePng(image2);
    }

    private static string GroupOf(string name) => name.StartsWith("card4_") ? "card4" : name.StartsWith("card_") && char.IsDigit(name[^1]) ? "card" : name.Split('_')[0];
}
