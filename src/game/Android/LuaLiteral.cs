using System.Text;

namespace Klondike.Game.Android;

/// <summary>Builds Lua literals for the chunks the simulated Android side sends, so no value can break out of its string.</summary>
internal static class LuaLiteral
{
    public static string Quote(string? value)
    {
        if (value is null) return "nil";
        var sb = new StringBuilder(value.Length + 2);
        sb.Append('"');
        foreach (var ch in value)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    // Always three digits: "\0" before "12" would read as the one escape "\012".
                    if (ch < 0x20 || ch == 0x7f) sb.Append("\\").Append(((int)ch).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    public static string Bool(bool value) => value ? "true" : "false";
}
