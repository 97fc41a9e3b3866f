using Engine.Security;

namespace Zor;

/// <summary>MD5 digests (32 lower-case hexadecimal digits, the engine's) of files and texts.</summary>
public static class MD5
{
    /// <summary>MD5 of the file's bytes, or null (with an error in the log) when it cannot be read.</summary>
    public static string? BuildFileMd5(string path)
    {
        try
        {
            return Md5Digest.OfFile(path);
        }
        catch (Exception e)
        {
            Log.WriteError($"BuildFileMd5 failed for \"{path}\": {e.Message}");
            return null;
        }
    }

    /// <summary>MD5 of the UTF-8 bytes; null for a null input (the empty text has a digest).</summary>
    public static string? GetStringMd5(string? input) => input == null ? null : Md5Digest.OfText(input);
}
