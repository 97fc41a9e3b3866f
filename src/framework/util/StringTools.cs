using System.Globalization;
using System.Text;
using HashMd5 = System.Security.Cryptography.MD5;

namespace Zor;

/// <summary>Splitting of separated lists and MD5 digests of texts.</summary>
public static class StringTools
{
    /// <summary>True for null, empty or white-space-only text.</summary>
    public static bool isNull(string? str) => string.IsNullOrWhiteSpace(str);

    /// <summary>The parts between separators; empty parts are dropped, white space is kept.</summary>
    public static string[] SplitString(string str, char separator)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Split(separator, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Lua hands over one-character texts, not characters.</summary>
    public static string[] SplitString(string str, string separator) => SplitString(str, SingleChar(separator));

    /// <summary>The integers of a separated list; empty for null, empty or white-space text.</summary>
    public static List<int> SplitInt(string? str, char separator)
    {
        var result = new List<int>();
        if (isNull(str))
            return result;
        foreach (var part in SplitString(str!, separator))
            result.Add(int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture));
        return result;
    }

    public static List<int> SplitInt(string? str, string separator) => SplitInt(str, SingleChar(separator));

    /// <summary>The decimal numbers of a separated list (invariant culture: "." is the decimal point).</summary>
    public static List<float> SplitFloat(string? str, char separator)
    {
        var result = new List<float>();
        if (isNull(str))
            return result;
        foreach (var part in SplitString(str!, separator))
            result.Add(float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture));
        return result;
    }

    public static List<float> SplitFloat(string? str, string separator) => SplitFloat(str, SingleChar(separator));

    /// <summary>MD5 of the UTF-8 text; empty text for null or empty input.</summary>
    public static string Md5(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return string.Empty;
        return Convert.ToHexStringLower(HashMd5.HashData(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="input"/>, computed with the given hash object.</summary>
    public static string GetMd5Hash(HashMd5 md5, string input)
    {
        ArgumentNullException.ThrowIfNull(md5);
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(md5.ComputeHash(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>True when the digest of <paramref name="input"/> equals <paramref name="hash"/>, in either letter case.</summary>
    public static bool VerifyMd5Hash(HashMd5 md5, string input, string hash) =>
        string.Equals(GetMd5Hash(md5, input), hash, StringComparison.OrdinalIgnoreCase);

    private static char SingleChar(string separator)
    {
        ArgumentNullException.ThrowIfNull(separator);
        if (separator.Length != 1)
            throw new ArgumentException($"The separator must be one character, but is \"{separator}\".", nameof(separator));
        return separator[0];
    }
}
