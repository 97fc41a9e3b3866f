using Engine.Core;
using Engine.Graphics;
using Engine.Testing;
using Klondike.Game;

namespace Engine.Desktop.Tests;

/// <summary>Runs the game on its packed content in a window for some frames and checks that its screenshot shows the first screen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameWindowTests(VirtualDisplay display)
{
    private static readonly Color32 Felt = new(18, 102, 51);
    private static readonly Color32 Gold = new(245, 194, 56);

    [SkippableFact]
    public void The_game_window_screenshot_shows_the_first_screen_the_Lua_content_draws()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var folder = Directory.CreateTempSubdirectory("klondike-window-test").FullName;
        try
        {
            var shot = Path.Combine(folder, "game.png");
            var output = new StringWriter();
            var errors = new StringWriter();
            var exit = GameRun.Execute(["--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")], HostScene.Load, output, errors);
            Skip.If(exit == GameRun.ExitNoWindow, "the window could not be opened: " + errors.ToString().Trim());
            Assert.True(exit == GameRun.ExitOk, $"the game exited with {exit}:\n{output}\n{errors}");
            Assert.Contains("Screenshot saved to", output.ToString());

            var picture = PictureAssert.LoadPng(shot);
            // The window keeps the 640 x 1136 design aspect, scaled to fit the screen.
            Assert.Equal(640f / 1136f, picture.Width / (float)picture.Height, 2);
            Assert.True(IsNear(At(picture, 0.05f, 0.05f), Felt) && IsNear(At(picture, 0.95f, 0.95f), Felt), "the corners should show the felt background");

            // The button (340 x 110, centred 280 px above the bottom) around its dark label "New deal".
            Assert.True(IsNear(At(picture, 0.245f, 0.246f), Gold), $"the button should be there, found {At(picture, 0.245f, 0.246f)}");
            Assert.True(Count(picture, 0.3f, 0.225f, 0.7f, 0.265f, c => c.R < 90 && c.G < 90) > 50, "the button's label should show dark text");

            // The title: white text on the felt near the top; the status line under it in cream.
            Assert.True(Count(picture, 0.25f, 0.84f, 0.75f, 0.9f, c => c.R > 230 && c.G > 230 && c.B > 230) > 200, "the title should show white text");
            Assert.True(Count(picture, 0.2f, 0.755f, 0.8f, 0.79f, c => c.R > 200 && c.G > 190 && c.B > 150) > 100, "the status line should show light text");
        }
        finally
        {
            TestWorld.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Color32 At(Texture2D t, float fx, float fy) =>
        t.GetPixel(Math.Clamp((int)(fx * t.Width), 0, t.Width - 1), Math.Clamp((int)(fy * t.Height), 0, t.Height - 1));

    private static int Count(Texture2D t, float x0, float y0, float x1, float y1, Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = (int)(y0 * t.Height); y < (int)(y1 * t.Height); y++)
        {
            for (var x = (int)(x0 * t.Width); x < (int)(x1 * t.Width); x++)
            {
                if (match(t.GetPixel(x, y))) n++;
            }
        }
        return n;
    }

    private static bool IsNear(Color32 a, Color32 b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
