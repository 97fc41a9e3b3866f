using SkiaSharp;

namespace CardArt;

/// <summary>
/// A made-up table at the portrait reference width (cards at 84 x 120), to judge the art as a
/// player sees it: felt, slots, fanned columns, a lifted card with its shadow and the three rings.
/// </summary>
internal static class TableMock
{
    public static byte[] Make(IReadOnlyDictionary<string, SKImage> art)
    {
        const int width = 640, height = 760, cardW = 84, cardH = 120, gap = 7, left = 5;
        using var surface = SKSurface.Create(new SKImageInfo(width, height))!;
        var canvas = surface.Canvas;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        var felt = art["felt"];
        for (var y = 0; y < height; y += felt.Height)
        for (var x = 0; x < width; x += felt.Width)
            canvas.DrawImage(felt, x, y, sampling, null);

        void Card(string name, float x, float y) => canvas.DrawImage(art[name], SKRect.Create(x, y, cardW, cardH), sampling);
        // Rings are drawn tinted, as the game's views tint them.
        void Around(string name, float x, float y, SKColor tint)
        {
            using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate) };
            canvas.DrawImage(art[name], SKRect.Create(x - 8, y - 8, cardW + 16, cardH + 16), sampling, paint);
        }
        float Column(int i) => left + i * (cardW + gap);

        // Top row: stock, waste fanned, then the four foundations.
        Card("back_blue", Column(0), 16);
        for (var i = 0; i < 3; i++) Card($"card_{new[] { 4, 30, 44 }[i]}", Column(1) + i * 18, 16);
        Card("slot_foundation", Column(3), 16);
        Card("card_13", Column(4), 16);
        Card("card_27", Column(5), 16);
        Card("slot_foundation", Column(6), 16);
        Around("card_glow", Column(6), 16, new SKColor(255, 230, 90));

        // Columns: face-down cards closed up, face-up runs fanned.
        int[][] up = [[12], [37, 49], [24], [51, 23, 10, 35], [9], [38, 11, 36], [25, 48, 34]];
        const float top = 160, down = 12, open = 30;
        for (var c = 0; c < 7; c++)
        {
            var y = top;
            for (var d = 0; d < c; d++, y += down) Card(c % 2 == 0 ? "back_blue" : "back_blue", Column(c), y);
            foreach (var card in up[c]) { Card($"card_{card}", Column(c), y); y += open; }
            if (c == 4) Around("card_focus", Column(c), y - open, SKColors.White);
            if (c == 2) Around("card_hint", Column(c), y - open, new SKColor(100, 216, 255));
        }
        // A lifted card over column 1, with its shadow offset down and right.
        float lx = Column(1) + 30, ly = 470;
        canvas.DrawImage(art["card_shadow"], SKRect.Create(lx - 8 + 5, ly - 8 + 9, cardW + 16, cardH + 16), sampling);
        Card("card_22", lx, ly);
        // An empty column and the stock spent.
        Card("slot_empty", Column(0), 620);
        Card("slot_stock", Column(1), 620);
        Card("slot_stock_done", Column(2), 620);
        Card("back_red", Column(4), 620);
        Card("back_green", Column(5), 620);
        Card("card4_22", Column(6), 620);

        using var image = surface.Snapshot();
        return Artwork.EncodePng(image);
    }
}
