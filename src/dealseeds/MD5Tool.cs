using System.Security.Cryptography;
using System.Text;

namespace Decklore;

/// <summary>MD5 digests as 32 lowercase hexadecimal digits.</summary>
public static class MD5Tool
{
    public static string? BuildFileMd5(string fliePath)
    {
        try
        {
            using var stream = File.OpenRead(fliePath);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            Log.E(e);
            return null;
        }
    }

    public static string? BuildBytesMd5(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0)
            return null;
        return Convert.ToHexStringLower(MD5.HashData(buffer));
    }

    public static string? GetStringMd5(string? input)
    {
        if (input is null)
            return null;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }
}
