using Gzip = Engine.Storage.Gzip;

namespace Zor;

/// <summary>Gzip (RFC 1952) of bytes and of Base64 texts; the engine's gzip under the framework's names.</summary>
public static class GZip
{
    /// <summary>The bytes as one gzip member.</summary>
    public static byte[] Compress(byte[] data) => Gzip.Compress(data);

    /// <summary>The content of gzip data; raises <see cref="InvalidDataException"/> for data that is not gzip.</summary>
    public static byte[] Decompress(byte[] data) => Gzip.Decompress(data);

    /// <summary>Base64 of the gzip of the UTF-8 text; empty text for a null or empty input.</summary>
    public static string CompressString(string? text) => Gzip.CompressString(text);

    /// <summary>The UTF-8 text of gzip data given as Base64; empty text for a null or empty input.</summary>
    public static string DecompressString(string? base64) => Gzip.DecompressString(base64);
}
