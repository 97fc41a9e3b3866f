using System.Diagnostics;

namespace Engine.Tests.Graphics;

/// <summary>Finds a TrueType font installed on the machine, for tests that need real glyphs.</summary>
public static class FontFixture
{
    private static readonly Lazy<string?> LatinPath = new(() => Find("sans", "DejaVuSans.ttf"));
    private static readonly Lazy<string?> ChinesePath = new(() => Find("sans:lang=zh-cn", null, requireLang: true));

    /// <summary>Path of a Latin TTF, or null when none is installed.</summary>
    public static string? Latin => LatinPath.Value;

    /// <summary>Path of a font with Chinese glyphs, or null when none is installed.</summary>
    public static string? Chinese => ChinesePath.Value;

    public const string SkipReason = "no TrueType font is installed (install fonts-dejavu-core)";

    private static string? Find(string pattern, string? fallbackName, bool requireLang = false)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", requireLang ? $"-f %{{file}}\\n%{{lang}} \"{pattern}\"" : $"-f %{{file}} \"{pattern}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(5000);
                var lines = output.Split('\n');
                var file = lines[0].Trim();
                var langOk = !requireLang || (lines.Length > 1 && lines[1].Split('|').Contains("zh-cn"));
                if (file.Length > 0 && File.Exists(file) && langOk && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fc-match is not installed; look in the usual folder.
        }
        if (fallbackName is null || !Directory.Exists("/usr/share/fonts")) return null;
        return Directory.EnumerateFiles("/usr/share/fonts", fallbackName, SearchOption.AllDirectories).FirstOrDefault()
            ?? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).FirstOrDefault();
    }
}
