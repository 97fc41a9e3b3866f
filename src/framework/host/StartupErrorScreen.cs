using Engine.Core;
using Engine.Graphics;
using Engine.UI;
using EngineGUI = Engine.UI.GUI;

namespace Zor;

/// <summary>
/// What the player sees when the Lua content cannot reach its first screen: light text on a dark
/// background saying what failed and where, drawn by the host with the immediate-mode GUI, so
/// that it needs nothing from the content.
/// </summary>
public sealed class StartupErrorScreen : Behaviour
{
    /// <summary>The font of the screen, shipped beside the executable rather than in the content.</summary>
    public static string FontPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "ErrorScreen.ttf");

    private static Font? font;
    private static bool fontTried;

    public StartupFailure? Failure { get; set; }

    protected override void OnGUI()
    {
        if (Failure is null) return;
        var useFont = EngineGUI.Font ?? LoadFont();
        if (useFont is null) return;
        var previous = EngineGUI.Font;
        EngineGUI.Font = useFont;
        try
        {
            float w = Screen.Width, h = Screen.Height;
            EngineGUI.Box(new Rect(0, 0, w, h), string.Empty, new GUIStyle { Background = new Color(0.08f, 0.09f, 0.11f, 1f) });
            var margin = Math.Max(16f, w * 0.05f);
            EngineGUI.Label(new Rect(margin, h * 0.2f, w - 2 * margin, 48), "The game could not start", new GUIStyle { FontSize = 28, TextColor = new Color(1f, 0.55f, 0.45f, 1f) });
            var body = new GUIStyle { FontSize = 18, TextColor = new Color(0.92f, 0.92f, 0.92f, 1f), WordWrap = true };
            EngineGUI.Label(new Rect(margin, h * 0.2f + 64, w - 2 * margin, h * 0.3f), Failure.What, body);
            EngineGUI.Label(new Rect(margin, h * 0.5f + 64, w - 2 * margin, h * 0.3f), "Where: " + Failure.Where, body);
        }
        finally
        {
            EngineGUI.Font = previous;
        }
    }

    private static Font? LoadFont()
    {
        if (fontTried) return font;
        fontTried = true;
        if (File.Exists(FontPath)) font = Font.LoadFromFile(FontPath);
        return font;
    }
}
