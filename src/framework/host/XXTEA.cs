using Engine.Security;
using System.Text;

namespace Zor;

/// <summary>
/// The resource cipher: XXTEA (Corrected Block TEA) over little-endian words, with the plain length
/// stored in an extra last word, and the Zor resource form ("JIAMI" + Base64 of the encrypted gzip
/// of the UTF-8 text). Delta, cycle base and resource key come from <see cref="Settings"/>; the
/// overloads taking a <see cref="CipherSettings"/> let tools use another set without touching it.
/// The cipher does not authenticate: a wrong key gives a length failure or garbage.
/// </summary>
public static class XXTEA
{
    /// <summary>Marker that starts a text in the Zor resource form.</summary>
    public static readonly string RES_PRE = "JIAMI";

    private static readonly object s_settingsLock = new();
    private static CipherSettings? s_settings;

    /// <summary>
    /// The build's cipher settings. Read from the built-in resource "cipher_settings" on first use
    /// unless set before (tests and tools set them).
    /// </summary>
    public static CipherSettings Settings
    {
        get
        {
            lock (s_settingsLock)
                return s_settings ??= LoadBuiltInSettings();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_settingsLock)
                s_settings = value;
        }
    }

    /// <summary>The settings in use, null before the first use; tests put back what they found.</summary>
    internal static CipherSettings? LoadedSettings
    {
        get { lock (s_settingsLock) return s_settings; }
        set { lock (s_settingsLock) s_settings = value; }
    }

    /// <summary>Reads the settings from the built-in resource "cipher_settings".</summary>
    public static CipherSettings LoadBuiltInSettings()
    {
        var json = ResourcesTools.LoadText(CipherSettings.ResourceName)
            ?? throw new InvalidOperationException(
                $"The built-in resource \"{CipherSettings.ResourceName}\" is missing; the content build writes it from the " +
                "cipher settings file of the content. Rebuild the content, or set XXTEA.Settings before use.");
        return CipherSettings.FromJson(json, CipherSettings.ResourceName);
    }

    /// <summary>The resource key of the build.</summary>
    public static string GetResKey() => Settings.Key;

    // ---- byte and text forms --------------------------------------------------------------

    public static byte[] Encrypt(byte[] data, byte[] key) => Encrypt(data, key, Settings);

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(Utf8(data), key, Settings);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Utf8(key), Settings);

    public static byte[] Encrypt(string data, string key) => Encrypt(Utf8(data), Utf8(key), Settings);

    public static byte[] Encrypt(byte[] data, byte[] key, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Xxtea.Encrypt(data, key, settings.Delta, settings.CycleBase);
    }

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static byte[]? Decrypt(byte[] data, byte[] key) => Decrypt(data, key, Settings);

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, Utf8(key), Settings);

    /// <summary>Plain bytes, or null when the stored length does not fit the cipher text (wrong key or damage).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Xxtea.Decrypt(data, key, settings.Delta, settings.CycleBase);
    }

    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(Convert.FromBase64String(data), key);

    public static byte[]? DecryptBase64String(string data, string key) => Decrypt(Convert.FromBase64String(data), key);

    public static string? DecryptToString(byte[] data, byte[] key) => Utf8OrNull(Decrypt(data, key));

    public static string? DecryptToString(byte[] data, string key) => Utf8OrNull(Decrypt(data, key));

    public static string? DecryptBase64StringToString(string data, byte[] key) => Utf8OrNull(DecryptBase64String(data, key));

    public static string? DecryptBase64StringToString(string data, string key) => Utf8OrNull(DecryptBase64String(data, key));

    public static string LuaEncryptString(string data, string key) => EncryptToBase64String(data, key);

    public static string? LuaDecryptString(string data, string key) => DecryptBase64StringToString(data, key);

    // ---- Zor resource form ----------------------------------------------------------------

    public static bool IsZorResEncrypt(string? text) => ProtectedText.IsProtected(text, RES_PRE);

    public static string ZorResEncrypt(string text) => ZorResEncrypt(text, Settings);

    /// <summary>The text in the Zor resource form; a text already in that form is returned unchanged.</summary>
    public static string ZorResEncrypt(string text, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return ProtectedText.Protect(text, RES_PRE, settings.Value);
    }

    public static string ZorResDecrypt(string text) => ZorResDecrypt(text, Settings);

    /// <summary>The plain text of a Zor resource form text; any other text is returned unchanged.</summary>
    public static string ZorResDecrypt(string text, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return ProtectedText.Unprotect(text, RES_PRE, settings.Value);
    }

    // The block scheme itself is the engine's; these keep the vector tests close to the facade.
    internal static void EncryptWords(uint[] v, uint[] k, CipherSettings settings) => Xxtea.EncryptWords(v, k, settings.Delta, settings.CycleBase);

    internal static void DecryptWords(uint[] v, uint[] k, CipherSettings settings) => Xxtea.DecryptWords(v, k, settings.Delta, settings.CycleBase);

    internal static uint[] KeyWords(byte[] key) => Xxtea.KeyWords(key);

    internal static uint[] ToWords(ReadOnlySpan<byte> data, bool withLength) => Xxtea.ToWords(data, withLength);

    internal static byte[] ToBytes(uint[] v, int length) => Xxtea.ToBytes(v, length);

    private static byte[] Utf8(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Encoding.UTF8.GetBytes(text);
    }

    private static string? Utf8OrNull(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);
}
