/*
 * Spreads colour outward from the drawn pixels of an RGBA buffer, in place, one ring of pixels per
 * pass. Alpha is left alone, so the filled pixels stay invisible.
 */
namespace CardArt;

/// <summary>Gives fully transparent RGBA pixels the average colour of their drawn neighbours, a few pixels deep.</summary>
internal static class AlphaBleed
{
    /// <summary>
    /// The number of passes, and so the furthest distance in pixels that colour travels.
    /// </summary>
    private const int Depth = 4;

    public static void Apply(byte[] rgba, int width, int height)
    {
        var filled = new bool[width * height];
        for (var i = 0; i < filled.Length; i++) filled[i] = rgba[i * 4 + 3] > 0;
        // New colours wait here until the scan ends. Written at once, they would feed later pixels
        // of the same pass and smear along the scan direction.
        var next = new List<(int Index, byte R, byte G, byte B)>();
        for (var pass = 0; pass < Depth; pass++)
        {
            next.Clear();
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var index = y * width + x;
                if (filled[index]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    // The OR is zero only for the pixel itself; neighbours beyond the image edge
                    // are skipped.
                    if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                    var j = ny * width + nx;
                    if (!filled[j]) continue;
                    r += rgba[j * 4];
                    g += rgba[j * 4 + 1];
                    b += rgba[j * 4 + 2];
                    n++;
                }
                if (n > 0) next.Add((index, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
            }
            // Nothing left to fill, or no drawn pixel to start from.
            if (next.Count == 0) break;
            foreach (var (index, r, g, b) in next)
            {
                rgba[index * 4] = r;
                rgba[index * 4 + 1] = g;
                rgba[index * 4 + 2] = b;
                filled[index] = true;
            }
        }
    }
}
