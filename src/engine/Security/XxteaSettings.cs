using System.Globalization;
using System.Text.Json;

namespace Engine.Security;

/// <summary>
/// The build settings of the resource cipher: the key text, the delta constant and the base of the
/// cycle-count rule (base + 52 / words), validated and read from their JSON form in this one place.
/// </summary>
public sealed class XxteaSettings
{
    /// <summary>The delta constant of textbook XXTEA.</summary>
    public const uint TextbookDelta = 0x9E3779B9;

    /// <summary>The cycle-count base of textbook XXTEA (6 + 52 / words).</summary>
    public const int TextbookCycleBase = 6;

    public XxteaSettings(string key, uint delta, int cycleBase)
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

    /// <summary>The key text (UTF-8, used as its first 16 bytes).</summary>
    public string Key { get; }

    public uint Delta { get; }

    public int CycleBase { get; }

    /// <summary>
    /// Reads {"key": "...", "delta": 2654435769 or "0x9E3779B9", "cycleBase": 6}; anything else
    /// raises <see cref="InvalidDataException"/> naming <paramref name="source"/> and what is wrong.
    /// </summary>
    public static XxteaSettings FromJson(string json, string source)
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
            return new XxteaSettings(key, delta, cycleBase);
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

    /// <summary>Never shows the key: settings end up in logs and exception texts.</summary>
    public override string ToString() => $"cipher settings (delta 0x{Delta:X8}, cycle base {CycleBase}, key hidden)";
}
