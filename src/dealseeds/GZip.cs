using Gzip = Engine.Storage.Gzip;

namespace Decklore;

/// <summary>gzip (RFC 1952) of bytes, and of UTF-8 text as Base64; the engine's gzip under the library's names.</summary>
public static class GZip
{
    public static byte[] Compress(byte[] rawData) => Gzip.Compress(rawData);

    public static byte[] Decompress(byte[] zippedData) => Gzip.Decompress(zippedData);

    public static string CompressString(string? rawString) => Gzip.CompressString(rawString);

    public static string DecompressString(string? zippedString) => Gzip.DecompressString(zippedString);
}
