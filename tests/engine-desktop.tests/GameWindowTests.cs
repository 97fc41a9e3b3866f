using Engine.Core;
using Engine.Graphics;
using Engine.Testing;
using Klondike.Game;

namespace Engine.Desktop.Tests;

/// <summary>Runs the game on its packed content in a window for some frames and checks that its screenshot shows the dealt table.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameWindowTests(VirtualDisplay display)
{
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
            // Rows count from the bottom. Low on the table only the felt shows: green over red and blue.
            Assert.True(Count(picture, 0.05f, 0.2f, 0.95f, 0.4f, c => c.G > c.R + 30 && c.G > c.B + 20) > 0.9f * Area(picture, 0.9f, 0.2f),
                "the lower table should show the green felt");
            // The dealt columns: the seven face-up cards are white, the face-down ones blue.
            Assert.True(Count(picture, 0.02f, 0.6f, 0.98f, 0.84f, c => c.R > 235 && c.G > 235 && c.B > 230) > 0.05f * Area(picture, 0.96f, 0.24f),
                "the columns should show white card faces");
            Assert.True(Count(picture, 0.02f, 0.6f, 0.98f, 0.84f, c => c.B > c.R + 60 && c.B > 120) > 0.02f * Area(picture, 0.96f, 0.24f),
                "the columns should show blue card backs");
            // The bars above and below the table are darker than the felt.
            // (between the figures on the left and the deal code on the right, where the bar holds no text)
            Assert.True(Average(picture, 0.5f, 0.975f, 0.62f, 0.995f) < Average(picture, 0.3f, 0.3f, 0.6f, 0.35f), "the top bar should be darker than the felt");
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

    private static float Area(Texture2D t, float w, float h) => w * t.Width * h * t.Height;

    private static double Average(Texture2D t, float x0, float y0, float x1, float y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = (int)(y0 * t.Height); y < (int)(y1 * t.Height); y++)
        {
            for (var x = (int)(x0 * t.Width); x < (int)(x1 * t.Width); x++)
            {
                var c = t.GetPixel(x, y);
                sum += c.R + c.G + c.B;
                n++;
            }
        }
        return sum / Math.Max(1, n);
    }
}
