using Engine.Security;
using System.Text;

namespace Decklore;

/// <summary>
/// The library's copy of the resource cipher: XXTEA (Corrected Block TEA) over little-endian words
/// with the plain length in an extra last word, and the protected text form
/// "JIAMI" + Base64(encrypt(gzip(UTF-8 text))). It shares the host's build settings (resource key,
/// delta constant, cycle-count base), so text protected by either is read by both.
/// </summary>
public static class XXTEA
{
    /// <summary>Name of the built-in text resource that holds the cipher settings of the build.</summary>
    public const string SettingsResourceName = "cipher_settings";

    public static string RES_PRE { get; set; } = "JIAMI";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly object Gate = new();
    private static XxteaSettings? settings;

    /// <summary>Sets the build's cipher settings; until then they are read from the built-in resource on first use.</summary>
    public static void Configure(string key, uint delta, int cycleBase)
    {
        var s = new XxteaSettings(key, delta, cycleBase);
        lock (Gate)
            settings = s;
    }

    public static string GetResKey() => Current.Key;

    /// <summary>Drops the settings so the next use reads the built-in resource again; for tests.</summary>
    internal static void ForgetSettings()
    {
        lock (Gate)
            settings = null;
    }

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        var s = Current;
        return Xxtea.Encrypt(data, key, s.Delta, s.CycleBase);
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(Utf8.GetBytes(data), key);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Utf8.GetBytes(key));

    public static byte[] Encrypt(string data, string key) => Encrypt(Utf8.GetBytes(data), Utf8.GetBytes(key));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>The plain bytes, or null when the stored length does not fit the data (damage or another key).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        var s = Current;
        return Xxtea.Decrypt(data, key, s.Delta, s.CycleBase);
    }

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, Utf8.GetBytes(key));

    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(Convert.FromBase64String(data), key);

    public static byte[]? DecryptBase64String(string data, string key) => Decrypt(Convert.FromBase64String(data), key);

    public static string? DecryptToString(byte[] data, byte[] key) => TextOrNull(Decrypt(data, key));

    public static string? DecryptToString(byte[] data, string key) => TextOrNull(Decrypt(data, key));

    public static string? DecryptBase64StringToString(string data, byte[] key) => TextOrNull(DecryptBase64String(data, key));

    public static string? DecryptBase64StringToString(string data, string key) => TextOrNull(DecryptBase64String(data, key));

    public static bool IsZorResEncrypt(string? data) => ProtectedText.IsProtected(data, RES_PRE);

    public static string ZorResEncrypt(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return ProtectedText.Protect(data, RES_PRE, Current);
    }

    public static string ZorResDecrypt(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return ProtectedText.Unprotect(data, RES_PRE, Current);
    }

    internal static void EncryptWords(uint[] v, uint[] k, uint delta, int cycleBase) => Xxtea.EncryptWords(v, k, delta, cycleBase);

    internal static void DecryptWords(uint[] v, uint[] k, uint delta, int cycleBase) => Xxtea.DecryptWords(v, k, delta, cycleBase);

    private static string? TextOrNull(byte[]? bytes) => bytes is null ? null : Utf8.GetString(bytes);

    internal static XxteaSettings Current
    {
        get
        {
            lock (Gate)
                return settings ??= LoadBuiltInSettings();
        }
    }

    private static XxteaSettings LoadBuiltInSettings()
    {
        string json = BuiltInText.Load(SettingsResourceName)
            ?? throw new InvalidOperationException(
                $"The built-in resource \"{SettingsResourceName}\" is missing, so the seed cipher has no key. "
                + "The content build writes it; otherwise call XXTEA.Configure before reading protected seed files.");
        return XxteaSettings.FromJson(json, SettingsResourceName);
    }
}
