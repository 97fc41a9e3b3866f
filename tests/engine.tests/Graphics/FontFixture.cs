using System.Diagnostics;

namespace Engine.Tests.Graphics;

/// <summary>
/// Fonts for tests that need real glyphs: the Latin one is the font the game ships (copied next
/// to the tests by the project), so those tests run everywhere; no shipped font has Chinese
/// glyphs, so that one is still looked up on the machine.
/// </summary>
public static class FontFixture
{
    private static readonly Lazy<string?> ChinesePath = new(() => Find("sans:lang=zh-cn"));

    /// <summary>Path of the shipped Latin TTF.</summary>
    public static string Latin { get; } = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>Path of an installed font with Chinese glyphs, or null when there is none.</summary>
    public static string? Chinese => ChinesePath.Value;

    private static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f %{{file}}\\n%{{lang}} \"{pattern}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            var lines = output.Split('\n');
            var file = lines[0].Trim();
            var langOk = lines.Length > 1 && lines[1].Split('|').Contains("zh-cn");
            return file.Length > 0 && File.Exists(file) && langOk && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fc-match is not installed
        }
    }
}
