/*
 * Lays rendered images out in labelled rows and returns the page as PNG bytes. Images are taken in
 * the order given, and a row ends when it is full or the name group changes, so images of a group
 * should arrive together.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>All images on one page over the table green, to look at the set at once.</summary>
internal static class ContactSheet
{
    public static byte[] Make(IReadOnlyList<(string Name, SKImage Image)> images)
    {
        const int label = 14;
        var columns = Math.Min(13, images.Count);
        // All columns are as wide as the widest image plus 12. Max throws on an empty list, so at
        // least one image is needed.
        var cell = images.Max(i => i.Image.Width) + 12;
        var rows = new List<List<(string Name, SKImage Image)>>();
        List<(string, SKImage)>? row = null;
        string? group = null;
        foreach (var item in images)
        {
            var g = GroupOf(item.Name);
            // With 13 columns, 52 images of one group fill four rows, and the next group starts a
            // fifth.
            if (row is null || row.Count == columns || g != group)
            {
                row = [];
                rows.Add(row);
                group = g;
            }
            row.Add(item);
        }
        // Each row is as high as its tallest image, plus room for the label and a gap.
        var rowHeights = rows.Select(r => r.Max(i => i.Image.Height) + label + 12).ToList();
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell + 20, rowHeights.Sum() + 20))!;
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x1D, 0x5E, 0x38));
        using var font = new SKFont(Fonts.Bold, 11);
        using var text = Palette.Fill(SKColors.White);
        float top = 10;
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < rows[r].Count; c++)
            {
                var (name, image) = rows[r][c];
                // Centres narrower images in their cell, after the page margin of 10.
                var x = 10 + c * cell + (cell - image.Width) / 2f;
                canvas.DrawImage(image, x, top, new SKSamplingOptions(SKFilterMode.Linear), null);
                canvas.DrawText(name, 10 + c * cell + cell / 2f, top + rowHeights[r] - 10, SKTextAlign.Center, font, text);
            }
            top += rowHeights[r];
        }
        using var image2 = surface.Snapshot();
        return Artwork.EncodePng(image2);
    }

    /// <summary>
    /// The group is the part before the first underscore: back_blue and back_red both give back,
    /// while felt and felt_blue both give felt.
    /// </summary>
    private static string GroupOf(string name) => name.StartsWith("card4_") ? "card4" : name.StartsWith("card_") && char.IsDigit(name[^1]) ? "card" : name.Split('_')[0];
}
