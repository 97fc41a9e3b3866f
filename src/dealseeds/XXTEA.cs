using Engine.Security;
using System.Globalization;
using System.Text;
using System.Text.Json;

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
    private static Settings? settings;

    /// <summary>Sets the build's cipher settings; until then they are read from the built-in resource on first use.</summary>
    public static void Configure(string key, uint delta, int cycleBase)
    {
        var s = new Settings(key, delta, cycleBase);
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

    public static bool IsZorResEncrypt(string? data) => data is not null && data.StartsWith(RES_PRE, StringComparison.Ordinal);

    public static string ZorResEncrypt(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsZorResEncrypt(data))
            return data;
        return RES_PRE + EncryptToBase64String(GZip.Compress(Utf8.GetBytes(data)), GetResKey());
    }

    public static string ZorResDecrypt(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsZorResEncrypt(data))
            return data;
        var zipped = DecryptBase64String(data.Substring(RES_PRE.Length), GetResKey())
            ?? throw new InvalidDataException(
                "A protected text could not be decrypted: its length word is out of range. The text is damaged, "
                + "or it was protected with another resource key or other cipher settings than this build's.");
        return Utf8.GetString(GZip.Decompress(zipped));
    }

    internal static void EncryptWords(uint[] v, uint[] k, uint delta, int cycleBase) => Xxtea.EncryptWords(v, k, delta, cycleBase);

    internal static void DecryptWords(uint[] v, uint[] k, uint delta, int cycleBase) => Xxtea.DecryptWords(v, k, delta, cycleBase);

    private static string? TextOrNull(byte[]? bytes) => bytes is null ? null : Utf8.GetString(bytes);

    private static Settings Current
    {
        get
        {
            lock (Gate)
                return settings ??= LoadBuiltInSettings();
        }
    }

    private static Settings LoadBuiltInSettings()
    {
        string json = BuiltInText.Load(SettingsResourceName)
            ?? throw new InvalidOperationException(
                $"The built-in resource \"{SettingsResourceName}\" is missing, so the seed cipher has no key. "
                + "The content build writes it; otherwise call XXTEA.Configure before reading protected seed files.");
        return Settings.FromJson(json);
    }

    private sealed record Settings(string Key, uint Delta, int CycleBase)
    {
        public string Key { get; } = !string.IsNullOrEmpty(Key) ? Key
            : throw new ArgumentException("The resource key must not be empty; set the resource key of the build.", nameof(Key));

        public int CycleBase { get; } = CycleBase >= 1 ? CycleBase
            : throw new ArgumentOutOfRangeException(nameof(CycleBase), CycleBase, "The cycle-count base must be at least 1.");

        /// <summary>Never shows the key: settings can end up in logs and error texts.</summary>
        public override string ToString() => $"cipher settings (delta 0x{Delta:X8}, cycle base {CycleBase}, key hidden)";

        private static uint ParseHex(string text) =>
            text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                ? uint.Parse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)
                : throw new FormatException($"\"delta\" as text must be \"0x\" and hexadecimal digits, not \"{text}\".");

        /// <summary>The settings JSON shared with the host: {"key": "...", "delta": number or "0x..." text, "cycleBase": number}.</summary>
        public static Settings FromJson(string json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json);
                var root = doc.RootElement;
                string key = root.GetProperty("key").GetString() ?? "";
                var d = root.GetProperty("delta");
                uint delta = d.ValueKind == JsonValueKind.String
                    ? ParseHex(d.GetString()!)
                    : d.GetUInt32();
                return new Settings(key, delta, root.GetProperty("cycleBase").GetInt32());
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException(
                    $"The built-in resource \"{SettingsResourceName}\" must be a JSON object with \"key\", \"delta\" and \"cycleBase\": {e.Message}", e);
            }
        }
    }
}
