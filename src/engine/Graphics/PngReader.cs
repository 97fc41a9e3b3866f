using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Graphics;

/// <summary>
/// Decodes the PNG files a game ships (8-bit, not interlaced: RGBA, RGB, grey, grey with alpha,
/// palette) straight into RGBA rows, bottom row first, with the platform's zlib. It keeps no
/// shared state, so images decode on several threads at once. Anything else (16-bit, interlaced,
/// fewer than 8 bits a sample) answers null and is left to the general decoder.
/// </summary>
internal static class PngReader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Larger images are left to the general decoder, which has its own limits.
    private const int MaxSide = 16384;

    /// <summary>The image as RGBA, bottom row first; null when this reader does not handle it (or it is damaged).</summary>
    public static DecodedImage? TryDecode(byte[] png)
    {
        var data = png.AsSpan();
        if (data.Length < 8 + 25 || !data[..8].SequenceEqual(Signature)) return null;
        var at = 8;
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        var idat = new List<(int Start, int Length)>();
        while (at + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[at..]);
            if (length < 0 || at + 12L + length > data.Length) return null;
            var type = data.Slice(at + 4, 4);
            var body = data.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                var bitDepth = body[8];
                colorType = body[9];
                // Compression and filter method 0, no interlacing, 8 bits a sample.
                if (bitDepth != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0) return null;
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return null;
                if (colorType is not (0 or 2 or 3 or 4 or 6)) return null;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (length % 3 != 0 || length > 768) return null;
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Transparency of a key colour (grey or RGB) is rare in shipped art: left to the general decoder.
                if (colorType != 3) return null;
                paletteAlpha = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Add((at + 8, length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            at += 12 + length;
        }
        if (width == 0 || idat.Count == 0 || (colorType == 3 && palette is null)) return null;

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var filteredLength = (long)(stride + 1) * height;
        if (filteredLength > int.MaxValue) return null;
        var filtered = ArrayPool<byte>.Shared.Rent((int)filteredLength);
        try
        {
            if (!Inflate(png, idat, filtered.AsSpan(0, (int)filteredLength))) return null;
            var rgba = new byte[width * height * 4];
            // Rows are unfiltered in place: each one's filter reads the row above as already restored.
            for (var y = 0; y < height; y++)
            {
                var line = filtered.AsSpan(y * (stride + 1), stride + 1);
                var row = line[1..];
                var up = y == 0 ? ReadOnlySpan<byte>.Empty : filtered.AsSpan((y - 1) * (stride + 1) + 1, stride);
                if (!Unfilter(line[0], row, up, channels)) return null;
                if (!Expand(row, rgba.AsSpan((height - 1 - y) * width * 4, width * 4), colorType, palette, paletteAlpha)) return null;
            }
            return new DecodedImage(width, height, rgba);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(filtered);
        }
    }

    private static bool Inflate(byte[] png, List<(int Start, int Length)> idat, Span<byte> into)
    {
        Stream source = idat.Count == 1
            ? new MemoryStream(png, idat[0].Start, idat[0].Length, writable: false)
            : new MemoryStream(Concat(png, idat), writable: false);
        try
        {
            using var zlib = new ZLibStream(source, CompressionMode.Decompress);
            var read = 0;
            while (read < into.Length)
            {
                var n = zlib.Read(into[read..]);
                if (n == 0) return false;
                read += n;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static byte[] Concat(byte[] png, List<(int Start, int Length)> parts)
    {
        var all = new byte[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var (start, length) in parts)
        {
            Buffer.BlockCopy(png, start, all, at, length);
            at += length;
        }
        return all;
    }

    // An empty row above (the first row) reads as zeros.
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> up, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                if (up.IsEmpty) return true;
                for (var i = 0; i < row.Length; i++) row[i] += up[i];
                return true;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    row[i] += (byte)((left + (up.IsEmpty ? 0 : up[i])) >> 1);
                }
                return true;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = up.IsEmpty ? 0 : up[i], c = i >= bpp && !up.IsEmpty ? up[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    private static bool Expand(ReadOnlySpan<byte> row, Span<byte> rgba, int colorType, byte[]? palette, byte[]? paletteAlpha)
    {
        switch (colorType)
        {
            case 6:
                row.CopyTo(rgba);
                break;
            case 2:
                for (int i = 0, o = 0; i < row.Length; i += 3, o += 4)
                {
                    rgba[o] = row[i];
                    rgba[o + 1] = row[i + 1];
                    rgba[o + 2] = row[i + 2];
                    rgba[o + 3] = 255;
                }
                break;
            case 0:
                for (int i = 0, o = 0; i < row.Length; i++, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                    rgba[o + 3] = 255;
                }
                break;
            case 4:
                for (int i = 0, o = 0; i < row.Length; i += 2, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                    rgba[o + 3] = row[i + 1];
                }
                break;
            default:
                for (int i = 0, o = 0; i < row.Length; i++, o += 4)
                {
                    var index = row[i];
                    // An index past the palette is a damaged file: the general decoder says what it makes of it.
                    if (index * 3 + 2 >= palette!.Length) return false;
                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                }
                break;
        }
        return true;
    }
}
