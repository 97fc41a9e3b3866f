using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Zor.Tests.Resources;

/// <summary>Reads the hand-composed hex fixtures of tests/framework.tests/Fixtures.</summary>
internal static class Fixture
{
    public static string Folder([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures");

    /// <summary>Hex bytes and "quoted" raw UTF-8 text; '#' starts a comment line.</summary>
    public static byte[] ReadHex(string name)
    {
        var bytes = new List<byte>();
        foreach (var raw in File.ReadAllLines(Path.Combine(Folder(), name)))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var i = 0;
            while (i < line.Length)
            {
                if (char.IsWhiteSpace(line[i])) { i++; continue; }
                if (line[i] == '"')
                {
                    var end = line.IndexOf('"', i + 1);
                    bytes.AddRange(Encoding.UTF8.GetBytes(line[(i + 1)..end]));
                    i = end + 1;
                    continue;
                }
                var start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                var hex = line[start..i];
                for (var k = 0; k < hex.Length; k += 2) bytes.Add(byte.Parse(hex.AsSpan(k, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        return bytes.ToArray();
    }
}
