using Engine.Core;
using Engine.Graphics;

namespace Klondike.Game;

/// <summary>
/// Finds a TrueType font for the demo: one packed with the game (a .ttf under Resources or
/// StreamingAssets next to the executable), else a common system font. Without one the demo's
/// texts stay empty and the log says what to install.
/// </summary>
internal static class DemoFont
{
    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static Font? cached;

    public static Font? Load()
    {
        if (cached is { IsDestroyed: false }) return cached;
        foreach (var path in Candidates())
        {
            cached = Font.LoadFromFile(path);
            if (cached is not null) return cached;
        }
        Logger.Warning("[Demo] no TrueType font was found, so the demo shows no text; install one (for example fonts-dejavu-core).");
        return null;
    }

    private static IEnumerable<string> Candidates()
    {
        foreach (var folder in new[] { "Resources", "StreamingAssets" })
        {
            var root = Path.Combine(AppContext.BaseDirectory, folder);
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) yield return file;
        }
        foreach (var file in SystemFonts)
        {
            if (File.Exists(file)) yield return file;
        }
    }
}
