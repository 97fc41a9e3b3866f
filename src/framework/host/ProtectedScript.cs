using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Engine.Security;

namespace Zor;

/// <summary>
/// Decodes a script stored in the Zor resource form ("JIAMI" + Base64 of the encrypted gzip) straight
/// from its UTF-8 bytes, without a text in between: Base64 into a pooled buffer, XXTEA in place over
/// it, and the gzip inflated into a second pooled buffer of the size the gzip trailer gives. Nothing
/// of the size of the script is allocated, so loading scripts does not feed the large object heap.
/// </summary>
public static class ProtectedScript
{
    private static ReadOnlySpan<byte> Marker => "JIAMI"u8;

    // A trailer claiming more than this is not trusted as a size (damage, or a hostile file).
    private const int MaxTrustedSize = 64 << 20;

    public static bool IsProtected(ReadOnlySpan<byte> utf8) => utf8.StartsWith(Marker);

    /// <summary>
    /// The plain bytes of a protected script in a buffer rented from <see cref="ArrayPool{T}.Shared"/>
    /// (the first <paramref name="length"/> bytes); give it back with <see cref="Return"/>. Raises
    /// <see cref="InvalidDataException"/> for a text that is damaged or packed with other settings.
    /// </summary>
    public static byte[] Decode(ReadOnlySpan<byte> utf8, CipherSettings settings, out int length)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!IsProtected(utf8))
            throw new ArgumentException("The bytes are not in the protected form (they do not start with \"JIAMI\").", nameof(utf8));
        var payload = utf8[Marker.Length..];
        var packed = ArrayPool<byte>.Shared.Rent(Math.Max(8, Base64.GetMaxDecodedFromUtf8Length(payload.Length)));
        try
        {
            var size = FromBase64(payload, packed);
            var zipped = Decrypt(packed.AsSpan(0, size), settings);
            return Inflate(packed, zipped, out length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
        }
    }

    public static void Return(byte[] buffer) => ArrayPool<byte>.Shared.Return(buffer);

    private static int FromBase64(ReadOnlySpan<byte> payload, byte[] into)
    {
        var status = Base64.DecodeFromUtf8(payload, into, out _, out var written);
        if (status == OperationStatus.Done) return written;
        // Line breaks or spaces inside the Base64 (allowed by the text form): decode the slow way.
        var text = System.Text.Encoding.UTF8.GetString(payload);
        if (Convert.TryFromBase64String(text, into, out written)) return written;
        throw new InvalidDataException("A protected text is not valid Base64 after its \"JIAMI\" marker; the text is damaged.");
    }

    // XXTEA over the buffer's words in place; the last word is the plain length.
    private static int Decrypt(Span<byte> data, CipherSettings settings)
    {
        if (data.Length == 0) return 0;
        if (data.Length % 4 != 0 || data.Length < 8)
            throw Damaged();
        Span<uint> key = stackalloc uint[4];
        var keyBytes = System.Text.Encoding.UTF8.GetBytes(settings.Key);
        Span<byte> key16 = stackalloc byte[16];
        keyBytes.AsSpan(0, Math.Min(16, keyBytes.Length)).CopyTo(key16);
        for (var i = 0; i < 4; i++) key[i] = BinaryPrimitives.ReadUInt32LittleEndian(key16[(i * 4)..]);
        var words = MemoryMarshal.Cast<byte, uint>(data);
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReverseEndianness(words[i]);
        Xxtea.DecryptWords(words, key, settings.Delta, settings.CycleBase);
        long m = words[^1];
        long w = words.Length;
        if (m < 4 * w - 7 || m > 4 * w - 4) throw Damaged();
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReverseEndianness(words[i]);
        return (int)m;
    }

    private static byte[] Inflate(byte[] packed, int count, out int length)
    {
        // The gzip trailer ends with the plain size (mod 2^32): one buffer of that size, filled once
        // (one byte more, so the end of the stream is seen without growing).
        var claimed = count >= 18 ? BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(count - 4, 4)) : 0u;
        var capacity = claimed is > 0 and <= MaxTrustedSize ? (int)claimed + 1 : Math.Max(256, count * 4);
        var output = ArrayPool<byte>.Shared.Rent(capacity);
        try
        {
            using var input = new MemoryStream(packed, 0, count, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            length = 0;
            while (true)
            {
                if (length == output.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(output.Length * 2);
                    output.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(output);
                    output = larger;
                }
                var read = gzip.Read(output, length, output.Length - length);
                if (read == 0) break;
                length += read;
            }
            return output;
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(output);
            throw;
        }
    }

    private static InvalidDataException Damaged() => new(
        "A protected text could not be decrypted: its length word is out of range. The text is damaged, " +
        "or it was packed with another resource key or other cipher settings than this build's.");
}
