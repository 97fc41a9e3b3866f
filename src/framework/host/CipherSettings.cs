using System.Globalization;
using System.Text.Json;

namespace Zor;

/// <summary>
/// The build settings of the resource cipher: the resource key, the delta constant and the base of
/// the cycle-count rule (base + 52 / words). Content packed with one set is readable only with the
/// same set, so the content builder and the host read them from one settings file of the content;
/// the host gets them as the built-in resource "cipher_settings".
/// </summary>
public sealed class CipherSettings
{
    /// <summary>Name of the built-in text resource the host reads the settings from.</summary>
    public const string ResourceName = "cipher_settings";

    /// <summary>The delta constant of textbook XXTEA.</summary>
    public const uint TextbookDelta = 0x9E3779B9;

    /// <summary>The cycle-count base of textbook XXTEA (6 + 52 / words).</summary>
    public const int TextbookCycleBase = 6;

    public CipherSettings(string key, uint delta, int cycleBase)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
            throw new ArgumentException($"{nameof(Key)} must not be empty; set the resource key of the build.", nameof(key));
        if (cycleBase < 1)
            throw new ArgumentOutOfRangeException(nameof(cycleBase), cycleBase,
                $"{nameof(CycleBase)} must be at least 1, or long inputs would not be mixed at all.");
        Key = key;
        Delta = delta;
        CycleBase = cycleBase;
    }

    /// <summary>The resource key text (UTF-8, used as its first 16 bytes).</summary>
    public string Key { get; }

    public uint Delta { get; }

    public int CycleBase { get; }

    /// <summary>Textbook XXTEA parameters with the given key.</summary>
    public static CipherSettings Textbook(string key) => new(key, TextbookDelta, TextbookCycleBase);

    /// <summary>
    /// Reads settings from JSON: {"key": "...", "delta": 2654435769 or "0x9E3779B9", "cycleBase": 6}.
    /// <paramref name="source"/> names where the text came from, for the error message.
    /// </summary>
    public static CipherSettings FromJson(string json, string source = ResourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Invalid(source, "the text must be a JSON object");
            var key = root.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String
                ? k.GetString()!
                : throw Invalid(source, "\"key\" (text) is missing");
            var delta = root.TryGetProperty("delta", out var d)
                ? ReadDelta(d, source)
                : throw Invalid(source, "\"delta\" (number or \"0x...\" text) is missing");
            var cycleBase = root.TryGetProperty("cycleBase", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var cb)
                ? cb
                : throw Invalid(source, "\"cycleBase\" (whole number) is missing");
            return new CipherSettings(key, delta, cycleBase);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Cipher settings \"{source}\" are not valid JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Cipher settings \"{source}\" are invalid: {e.Message}", e);
        }
    }

    private static uint ReadDelta(JsonElement d, string source)
    {
        if (d.ValueKind == JsonValueKind.Number && d.TryGetUInt32(out var n))
            return n;
        if (d.ValueKind == JsonValueKind.String)
        {
            var s = d.GetString()!;
            if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h))
                return h;
        }
        throw Invalid(source, "\"delta\" must be a 32-bit unsigned number or a \"0x\" hexadecimal text");
    }

    private static InvalidDataException Invalid(string source, string what) =>
        new($"Cipher settings \"{source}\" are invalid: {what}.");

    /// <summary>Never shows the key: settings objects end up in logs and exception texts.</summary>
    public override string ToString() =>
        $"{nameof(CipherSettings)}(Delta=0x{Delta:X8}, CycleBase={CycleBase}, Key=<hidden>)";
}
