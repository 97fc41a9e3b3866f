using System.Security.Cryptography;
using System.Text;

namespace Engine.Security;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits.</summary>
public static class Md5Digest
{
    /// <summary>The digest of a file's bytes; raises what reading the file raises.</summary>
    public static string OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static string OfBytes(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The digest of the text's UTF-8 bytes.</summary>
    public static string OfText(string text) => OfBytes(Encoding.UTF8.GetBytes(text));
}
