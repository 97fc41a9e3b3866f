using System.Text;
using Engine.Storage;

namespace Engine.Security;

/// <summary>
/// The protected form of a text: a prefix, then Base64 of the XXTEA encryption (with the
/// settings' key) of the gzip of its UTF-8 bytes.
/// </summary>
public static class ProtectedText
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static bool IsProtected(string? text, string prefix) => text is not null && text.StartsWith(prefix, StringComparison.Ordinal);

    /// <summary>The text in protected form; a text already in that form is returned unchanged.</summary>
    public static string Protect(string text, string prefix, XxteaSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings);
        if (IsProtected(text, prefix))
            return text;
        var packed = Xxtea.Encrypt(Gzip.Compress(Utf8.GetBytes(text)), Utf8.GetBytes(settings.Key), settings.Delta, settings.CycleBase);
        return prefix + Convert.ToBase64String(packed);
    }

    /// <summary>The plain text of a protected text; any other text is returned unchanged.</summary>
    public static string Unprotect(string text, string prefix, XxteaSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings);
        if (!IsProtected(text, prefix))
            return text;
        var packed = Convert.FromBase64String(text.Substring(prefix.Length));
        var zipped = Xxtea.Decrypt(packed, Utf8.GetBytes(settings.Key), settings.Delta, settings.CycleBase)
            ?? throw new InvalidDataException(
                "A protected text could not be decrypted: its length word is out of range. The text is damaged, " +
                "or it was protected with another resource key or other cipher settings than this build's.");
        return Utf8.GetString(Gzip.Decompress(zipped));
    }
}
