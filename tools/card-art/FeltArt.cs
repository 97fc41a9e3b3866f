/*
 * Builds a cloth tile pixel by pixel: three layers of wrapping noise, a diagonal twill and random
 * grain add up to one brightness factor that scales the base colour. A single SplitMix feeds it
 * all, first the three lattices in the order they are constructed, then one grain value per pixel,
 * row by row. Changing that order, or adding a draw, changes the picture for the same seed.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>Table cloth: 256 x 256, seamless (the noise repeats with the tile), a subtle weave on one colour.</summary>
internal static class FeltArt
{
    /// <summary>
    /// Keep this a multiple of 4, the twill's period, or the diagonals break where tiles meet.
    /// </summary>
    private const int Size = 256;

    public static Artwork Felt(string name, SKColor baseColour, uint seed) => new(name, Size, Size, canvas =>
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var random = new SplitMix(seed);
        var coarse = new TileNoise(8, random);
        var middle = new TileNoise(32, random);
        var fine = new TileNoise(64, random);
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            float u = x / (float)Size, v = y / (float)Size;
            // The weights sum to 1, so n stays within -0.5..0.5 and shifts the light by at most
            // 0.08.
            var n = 0.5f * coarse.At(u, v) + 0.3f * middle.At(u, v) + 0.2f * fine.At(u, v) - 0.5f;
            // A faint diagonal twill and per-pixel grain.
            var twill = ((x + y) % 4 < 2 ? 1 : -1) * 0.012f;
            var grain = (random.NextFloat() - 0.5f) * 0.05f;
            var light = 1 + n * 0.16f + twill + grain;
            bitmap.SetPixel(x, y, new SKColor(Scale(baseColour.Red, light), Scale(baseColour.Green, light), Scale(baseColour.Blue, light)));
        }
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
    });

    /// <summary>
    /// Clamping comes before the cast so bright channels saturate: 250 * 1.1 gives 275, stored as
    /// 255.
    /// </summary>
    private static byte Scale(byte c, float f) => (byte)Math.Clamp(MathF.Round(c * f), 0, 255);

    /// <summary>Value noise on a lattice that wraps at the tile's edges.</summary>
    private sealed class TileNoise
    {
        private readonly int cells;
        private readonly float[] values;

        public TileNoise(int cells, SplitMix random)
        {
            this.cells = cells;
            values = new float[cells * cells];
            for (var i = 0; i < values.Length; i++) values[i] = random.NextFloat();
        }

        public float At(float u, float v)
        {
            float gx = u * cells, gy = v * cells;
            int x0 = (int)gx, y0 = (int)gy;
            float fx = Smooth(gx - x0), fy = Smooth(gy - y0);
            // The modulo joins opposite edges: with 8 cells, x0 = 7 has its right neighbour 8 read
            // from column 0.
            float Get(int x, int y) => values[(y % cells) * cells + x % cells];
            var top = Lerp(Get(x0, y0), Get(x0 + 1, y0), fx);
            var bottom = Lerp(Get(x0, y0 + 1), Get(x0 + 1, y0 + 1), fx);
            return Lerp(top, bottom, fy);
        }

        /// <summary>
        /// Flat at 0 and 1, so no creases show along lattice lines.
        /// </summary>
        private static float Smooth(float t) => t * t * (3 - 2 * t);
        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}

/// <summary>A small seeded generator, so the tool writes the same bytes on every machine and runtime.</summary>
internal sealed class SplitMix(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
    /// </summary>
    public float NextFloat() => (Next() >> 40) / (float)(1UL << 24);
}
