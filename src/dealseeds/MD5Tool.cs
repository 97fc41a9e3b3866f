using Engine.Security;

namespace Decklore;

/// <summary>MD5 digests as 32 lowercase hexadecimal digits (the engine's), with the library's null rules.</summary>
public static class MD5Tool
{
    public static string? BuildFileMd5(string fliePath)
    {
        try
        {
            return Md5Digest.OfFile(fliePath);
        }
        catch (Exception e)
        {
            Log.E(e);
            return null;
        }
    }

    public static string? BuildBytesMd5(byte[]? buffer) =>
        buffer is null || buffer.Length == 0 ? null : Md5Digest.OfBytes(buffer);

    public static string? GetStringMd5(string? input) => input is null ? null : Md5Digest.OfText(input);
}
