using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One character to lay out, with the size and colour its tags gave it. A class: lists of it then
/// run the runtime's precompiled code instead of being compiled by the JIT when a game starts.
/// </summary>
public sealed record StyledChar(int Codepoint, int Size, Color32? Color);

/// <summary>
/// The markup texts may carry: &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA or a name such as
/// red), &lt;size=N&gt;, and &lt;b&gt; / &lt;i&gt;, which are accepted and drawn plain (one font face).
/// Tags nest and close with &lt;/color&gt;, &lt;/size&gt;, &lt;/b&gt;, &lt;/i&gt;. Anything that is not a
/// well-formed known tag is shown as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new(255, 255, 255),
        ["black"] = new(0, 0, 0),
        ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0),
        ["lime"] = new(0, 255, 0),
        ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 255, 0),
        ["orange"] = new(255, 165, 0),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["cyan"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
        ["purple"] = new(128, 0, 128),
        ["brown"] = new(165, 42, 42),
    };

    public static List<StyledChar> Plain(string text, int size)
    {
        var list = new List<StyledChar>(text.Length);
        foreach (var rune in text.EnumerateRunes()) list.Add(new StyledChar(rune.Value, size, null));
        return list;
    }

    public static List<StyledChar> Parse(string text, int baseSize)
    {
        var list = new List<StyledChar>(text.Length);
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var name, out var value, out var closing))
            {
                var handled = (name, closing) switch
                {
                    ("color", false) when TryColor(value, out var c) => Push(colors, c),
                    ("color", true) => colors.TryPop(out _),
                    ("size", false) when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 512 => Push(sizes, s),
                    ("size", true) => sizes.TryPop(out _),
                    ("b" or "i", false) when value is null => true,
                    ("b" or "i", true) => true,
                    _ => false,
                };
                if (handled)
                {
                    i = end;
                    continue;
                }
            }
            var rune = Rune.GetRuneAt(text, i);
            list.Add(new StyledChar(rune.Value, sizes.Count > 0 ? sizes.Peek() : baseSize, colors.Count > 0 ? colors.Peek() : null));
            i += rune.Utf16SequenceLength;
        }
        return list;
    }

    /// <summary>The text without its markup, as it reads.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in Parse(text, 1)) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private static bool Push<T>(Stack<T> stack, T value)
    {
        stack.Push(value);
        return true;
    }

    private static bool TryTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = text.IndexOf('>', start + 1);
        name = string.Empty;
        value = null;
        closing = false;
        if (end < 0 || end - start > 64) return false;
        var body = text.Substring(start + 1, end - start - 1);
        end++;
        // Tags are written tight: "<b>", "</color>", "<size=30>"; "a < b > c" stays text.
        if (body.StartsWith('/'))
        {
            closing = true;
            name = body[1..].ToLowerInvariant();
            return IsName(name);
        }
        var eq = body.IndexOf('=');
        if (eq < 0)
        {
            name = body.ToLowerInvariant();
            return IsName(name);
        }
        name = body[..eq].ToLowerInvariant();
        value = body[(eq + 1)..].Trim('"', '\'');
        return IsName(name) && value.Length > 0 && !value.Contains(' ');
    }

    private static bool IsName(string name) => name.Length > 0 && name.All(static ch => ch is >= 'a' and <= 'z');

    private static bool TryColor(string? value, out Color32 color)
    {
        color = default;
        if (string.IsNullOrEmpty(value)) return false;
        if (Named.TryGetValue(value, out color)) return true;
        if (value[0] != '#') return false;
        var hex = value[1..];
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(static ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
