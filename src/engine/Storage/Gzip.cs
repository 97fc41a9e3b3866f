using System.IO.Compression;
using System.Text;

namespace Engine.Storage;

/// <summary>Gzip (RFC 1952) of bytes and of UTF-8 texts as Base64.</summary>
public static class Gzip
{
    // The runtime's stream writes nothing at all for empty input; a member of zero bytes is
    // header, one empty final deflate block, CRC-32 0 and length 0.
    private static readonly byte[] EmptyMember =
        [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The bytes as one gzip member (a valid member for empty input too).</summary>
    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
            return (byte[])EmptyMember.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>The content of gzip data; raises <see cref="InvalidDataException"/> for data that is not gzip.</summary>
    public static byte[] Decompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>Base64 of the gzip of the UTF-8 text; empty text for a null or empty input.</summary>
    public static string CompressString(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : Convert.ToBase64String(Compress(Encoding.UTF8.GetBytes(text)));

    /// <summary>The UTF-8 text of gzip data given as Base64; empty text for a null or empty input.</summary>
    public static string DecompressString(string? base64) =>
        string.IsNullOrEmpty(base64) ? string.Empty : Encoding.UTF8.GetString(Decompress(Convert.FromBase64String(base64)));
}
