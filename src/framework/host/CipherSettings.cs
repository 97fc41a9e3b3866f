using Engine.Security;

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
    public const uint TextbookDelta = XxteaSettings.TextbookDelta;

    /// <summary>The cycle-count base of textbook XXTEA (6 + 52 / words).</summary>
    public const int TextbookCycleBase = XxteaSettings.TextbookCycleBase;

    public CipherSettings(string key, uint delta, int cycleBase) : this(new XxteaSettings(key, delta, cycleBase))
    {
    }

    private CipherSettings(XxteaSettings value) => Value = value;

    /// <summary>The engine's form of these settings, which the cipher runs on.</summary>
    public XxteaSettings Value { get; }

    /// <summary>The resource key text (UTF-8, used as its first 16 bytes).</summary>
    public string Key => Value.Key;

    public uint Delta => Value.Delta;

    public int CycleBase => Value.CycleBase;

    /// <summary>Textbook XXTEA parameters with the given key.</summary>
    public static CipherSettings Textbook(string key) => new(key, TextbookDelta, TextbookCycleBase);

    /// <summary>
    /// Reads settings from JSON: {"key": "...", "delta": 2654435769 or "0x9E3779B9", "cycleBase": 6}.
    /// <paramref name="source"/> names where the text came from, for the error message.
    /// </summary>
    public static CipherSettings FromJson(string json, string source = ResourceName) => new(XxteaSettings.FromJson(json, source));

    /// <summary>Never shows the key: settings objects end up in logs and exception texts.</summary>
    public override string ToString() =>
        $"{nameof(CipherSettings)}(Delta=0x{Delta:X8}, CycleBase={CycleBase}, Key=<hidden>)";
}
