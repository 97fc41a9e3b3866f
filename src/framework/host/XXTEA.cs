using System.Buffers.Binary;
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
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(settings);
        if (data.Length == 0)
            return data;
        var v = ToWords(data, withLength: true);
        EncryptWords(v, KeyWords(key), settings);
        return ToBytes(v, v.Length * 4);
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
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(settings);
        if (data.Length == 0)
            return data;
        var v = ToWords(data, withLength: false);
        DecryptWords(v, KeyWords(key), settings);
        long m = v[^1];
        long w = v.Length;
        if (m < 4 * w - 7 || m > 4 * w - 4)
            return null;
        return ToBytes(v, (int)m);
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

    public static bool IsZorResEncrypt(string? text) => text != null && text.StartsWith(RES_PRE, StringComparison.Ordinal);

    public static string ZorResEncrypt(string text) => ZorResEncrypt(text, Settings);

    /// <summary>The text in the Zor resource form; a text already in that form is returned unchanged.</summary>
    public static string ZorResEncrypt(string text, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings);
        if (IsZorResEncrypt(text))
            return text;
        var packed = Encrypt(GZip.Compress(Utf8(text)), Utf8(settings.Key), settings);
        return RES_PRE + Convert.ToBase64String(packed);
    }

    public static string ZorResDecrypt(string text) => ZorResDecrypt(text, Settings);

    /// <summary>The plain text of a Zor resource form text; any other text is returned unchanged.</summary>
    public static string ZorResDecrypt(string text, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings);
        if (!IsZorResEncrypt(text))
            return text;
        var packed = Convert.FromBase64String(text.Substring(RES_PRE.Length));
        var zipped = Decrypt(packed, Utf8(settings.Key), settings)
            ?? throw new InvalidDataException(
                "A protected text could not be decrypted: its length word is out of range. The text is damaged, " +
                "or it was packed with another resource key or other cipher settings than this build's.");
        return Encoding.UTF8.GetString(GZip.Decompress(zipped));
    }

    // ---- the block scheme -----------------------------------------------------------------

    /// <summary>Encrypts a word array in place; arrays of fewer than two words are left as they are.</summary>
    internal static void EncryptWords(uint[] v, uint[] k, CipherSettings settings)
    {
        int n = v.Length;
        if (n < 2)
            return;
        uint delta = settings.Delta;
        int rounds = settings.CycleBase + 52 / n;
        uint sum = 0, z = v[n - 1], y;
        while (rounds-- > 0)
        {
            sum += delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
    }

    /// <summary>Decrypts a word array in place; arrays of fewer than two words are left as they are.</summary>
    internal static void DecryptWords(uint[] v, uint[] k, CipherSettings settings)
    {
        int n = v.Length;
        if (n < 2)
            return;
        uint delta = settings.Delta;
        int rounds = settings.CycleBase + 52 / n;
        uint sum = unchecked((uint)rounds * delta), y = v[0], z;
        while (rounds-- > 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= delta;
        }
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    /// <summary>The key as 4 words: its first 16 bytes, zero-filled when shorter.</summary>
    internal static uint[] KeyWords(byte[] key)
    {
        Span<byte> k16 = stackalloc byte[16];
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(k16);
        return ToWords(k16, withLength: false);
    }

    internal static uint[] ToWords(ReadOnlySpan<byte> data, bool withLength)
    {
        int count = (data.Length + 3) / 4;
        var v = new uint[withLength ? count + 1 : count];
        int whole = data.Length / 4;
        for (int i = 0; i < whole; i++)
            v[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i * 4));
        for (int i = whole * 4; i < data.Length; i++)
            v[i >> 2] |= (uint)data[i] << ((i & 3) * 8);
        if (withLength)
            v[count] = (uint)data.Length;
        return v;
    }

    internal static byte[] ToBytes(uint[] v, int length)
    {
        var all = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(i * 4), v[i]);
        return length == all.Length ? all : all[..length];
    }

    private static byte[] Utf8(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Encoding.UTF8.GetBytes(text);
    }

    private static string? Utf8OrNull(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);
}
