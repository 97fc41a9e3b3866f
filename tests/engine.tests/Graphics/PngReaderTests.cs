using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class PngReaderTests
{
    // A PNG written by hand: every row filter in turn, the data split over several IDAT chunks.
    private static byte[] Png(int width, int height, byte colorType, Func<int, int, byte[]> pixel, byte[]? palette = null, byte[]? alpha = null, byte bitDepth = 8, byte interlace = 0)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 } * bitDepth / 8;
        var stride = width * channels;
        var raw = new List<byte>();
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = new byte[stride];
            for (var x = 0; x < width; x++) pixel(x, y).CopyTo(row, x * channels);
            var filter = (byte)(y % 5);
            raw.Add(filter);
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                var predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                raw.Add((byte)(row[i] - predictor));
            }
            previous = row;
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var idat = packed.ToArray();

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] body)
        {
            Span<byte> number = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
            png.Write(number);
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            png.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(number, Engine.Assets.ZipEntryLimits.Crc32(typed));
            png.Write(number);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        header[12] = interlace;
        Chunk("IHDR", header);
        if (palette is not null) Chunk("PLTE", palette);
        if (alpha is not null) Chunk("tRNS", alpha);
        var half = idat.Length / 2;
        Chunk("IDAT", idat[..half]);
        Chunk("IDAT", idat[half..]);
        Chunk("IEND", []);
        return png.ToArray();
    }

    private static byte Noise(int x, int y, int k) => (byte)((x * 37 + y * 91 + k * 53 + x * y * 7) & 0xFF);

    public static TheoryData<string> Kinds => new() { "rgba", "rgb", "grey", "grey+alpha", "palette", "palette+alpha" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_filter_and_colour_kind_decodes_as_the_general_decoder_does(string kind)
    {
        var palette = Enumerable.Range(0, 16 * 3).Select(i => (byte)(i * 5)).ToArray();
        var png = kind switch
        {
            "rgba" => Png(13, 9, 6, (x, y) => [Noise(x, y, 0), Noise(x, y, 1), Noise(x, y, 2), Noise(x, y, 3)]),
            "rgb" => Png(13, 9, 2, (x, y) => [Noise(x, y, 0), Noise(x, y, 1), Noise(x, y, 2)]),
            "grey" => Png(13, 9, 0, (x, y) => [Noise(x, y, 0)]),
            "grey+alpha" => Png(13, 9, 4, (x, y) => [Noise(x, y, 0), Noise(x, y, 3)]),
            "palette" => Png(13, 9, 3, (x, y) => [(byte)(Noise(x, y, 0) % 16)], palette),
            _ => Png(13, 9, 3, (x, y) => [(byte)(Noise(x, y, 0) % 16)], palette, alpha: [0, 40, 128, 255, 7]),
        };

        var fast = PngReader.TryDecode(png);
        var general = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        Assert.NotNull(fast);
        Assert.Equal((13, 9), (fast.Width, fast.Height));
        // Bottom row first, as the engine keeps textures.
        for (var y = 0; y < 9; y++)
            Assert.Equal(general.Data.AsSpan(y * 13 * 4, 13 * 4).ToArray(), fast.Rgba.AsSpan((8 - y) * 13 * 4, 13 * 4).ToArray());
    }

    [Fact]
    public void What_it_does_not_handle_or_cannot_read_is_left_to_the_general_decoder()
    {
        var good = Png(4, 3, 6, (x, y) => [1, 2, 3, 4]);
        var cases = new Dictionary<string, byte[]>
        {
            ["16-bit"] = Png(4, 3, 6, (x, y) => new byte[8], bitDepth: 16),
            ["interlaced"] = Png(4, 3, 6, (x, y) => [1, 2, 3, 4], interlace: 1),
            ["cut short"] = good[..(good.Length - 30)],
            ["palette index past the palette"] = Png(4, 3, 3, (x, y) => [9], palette: [1, 2, 3]),
            ["not a png"] = "not an image at all, only text"u8.ToArray(),
        };
        foreach (var (name, png) in cases)
            Assert.True(PngReader.TryDecode(png) is null, name);
        Assert.NotNull(PngReader.TryDecode(good));
    }
}
