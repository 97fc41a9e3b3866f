using System.IO.Compression;
using System.Text;

namespace Decklore;

/// <summary>gzip (RFC 1952) of bytes, and of UTF-8 text as Base64.</summary>
public static class GZip
{
    // The stream writes nothing at all for no input; a gzip file always holds one member.
    private static readonly byte[] EmptyMember =
    [
        0x1f, 0x8b, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xff, // header: deflate, no flags, no time, unknown OS
        0x03, 0x00, // one final fixed-Huffman block holding only its end
        0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, // CRC-32 and size of nothing
    ];

    public static byte[] Compress(byte[] rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        if (rawData.Length == 0)
            return (byte[])EmptyMember.Clone();
        using var output = new MemoryStream();
        using (var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(rawData, 0, rawData.Length);
        return output.ToArray();
    }

    public static byte[] Decompress(byte[] zippedData)
    {
        ArgumentNullException.ThrowIfNull(zippedData);
        using var input = new GZipStream(new MemoryStream(zippedData), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var block = new byte[1024];
        int n;
        while ((n = input.Read(block, 0, block.Length)) > 0)
            output.Write(block, 0, n);
        return output.ToArray();
    }

    public static string CompressString(string? rawString)
    {
        if (string.IsNullOrEmpty(rawString))
            return "";
        return Convert.ToBase64String(Compress(Encoding.UTF8.GetBytes(rawString)));
    }

    public static string DecompressString(string? zippedString)
    {
        if (string.IsNullOrEmpty(zippedString))
            return "";
        return Encoding.UTF8.GetString(Decompress(Convert.FromBase64String(zippedString)));
    }
}
