using System.IO.Compression;
using System.Text;

namespace Zor;

/// <summary>Gzip (RFC 1952) of bytes and of Base64 texts.</summary>
public static class GZip
{
    /// <summary>The bytes as one gzip member.</summary>
    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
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
