using System.Buffers.Binary;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>Reads RIFF/WAVE files holding 8-bit unsigned or 16-bit signed PCM.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioData Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span.StartsWith("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("no RIFF/WAVE header");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) throw new FormatException("the fmt chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format == FormatExtensible && size >= 40 && body + 26 <= span.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                if (format != FormatPcm) throw new NotSupportedException($"sample format {format} is not PCM");
                if (bits is not (8 or 16)) throw new NotSupportedException($"{bits}-bit samples are not supported (8 or 16 only)");
                if (channels <= 0 || rate <= 0) throw new FormatException($"{channels} channel(s) at {rate} Hz");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new FormatException("the data chunk comes before the fmt chunk");
                // Streamed files often announce more data than they hold; take what is there, in whole frames.
                var available = Math.Min((long)size, span.Length - body);
                var frameBytes = channels * bits / 8;
                var frames = (int)(available / frameBytes);
                return new AudioData(ReadSamples(span.Slice(body, frames * frameBytes), bits), channels, rate);
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body); // chunks are padded to even sizes
        }
        throw new FormatException(channels == 0 ? "no fmt chunk" : "no data chunk");
    }

    private static short[] ReadSamples(ReadOnlySpan<byte> data, int bits)
    {
        if (bits == 8)
        {
            var result8 = new short[data.Length];
            for (var i = 0; i < data.Length; i++) result8[i] = (short)((data[i] - 128) << 8);
            return result8;
        }
        var result = new short[data.Length / 2];
        for (var i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
        return result;
    }
}
