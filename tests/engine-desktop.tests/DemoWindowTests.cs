using Engine.Core;
using Engine.Graphics;
using Klondike.Game;

namespace Engine.Desktop.Tests;

/// <summary>Runs the game with the demo scene in a window for some frames and checks that its screenshot shows it.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoWindowTests(VirtualDisplay display)
{
    private static readonly Color32 Felt = new(18, 102, 51);

    [SkippableFact]
    public void The_game_window_screenshot_shows_the_demo_scene()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var folder = Directory.CreateTempSubdirectory("klondike-window-test").FullName;
        try
        {
            var shot = Path.Combine(folder, "demo.png");
            var output = new StringWriter();
            var errors = new StringWriter();
            var exit = GameRun.Execute(["--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")], DemoScene.Load, output, errors);
            Skip.If(exit == GameRun.ExitNoWindow, "the window could not be opened: " + errors.ToString().Trim());
            Assert.True(exit == GameRun.ExitOk, $"the game exited with {exit}:\n{output}\n{errors}");
            Assert.Contains("Screenshot saved to", output.ToString());

            var picture = PictureAssert.LoadPng(shot);
            // The window keeps the 640 x 1136 design aspect, scaled to fit the screen.
            Assert.Equal(640f / 1136f, picture.Width / (float)picture.Height, 2);
            Assert.True(IsNear(At(picture, 0.05f, 0.05f), Felt) && IsNear(At(picture, 0.95f, 0.95f), Felt), "the corners should show the felt background");

            // The card: white face with a red pip in its middle, in the upper half.
            Assert.True(IsNear(At(picture, 0.5f, 0.632f), new Color32(200, 30, 40)), $"the card's red pip should be there, found {At(picture, 0.5f, 0.632f)}");
            Assert.True(IsNear(At(picture, 0.4f, 0.55f), Color32.White), $"the card's white face should be there, found {At(picture, 0.4f, 0.55f)}");

            // The button: its colour around a dark label ("Clicks: 0").
            var button = new Color32(245, 194, 56);
            Assert.True(IsNear(At(picture, 0.28f, 0.229f), button), $"the button should be there, found {At(picture, 0.28f, 0.229f)}");
            Assert.True(Count(picture, 0.36f, 0.21f, 0.64f, 0.25f, c => c.R < 90 && c.G < 90) > 50, "the button's label should show dark text");

            // The title: white text on the felt near the top.
            Assert.True(Count(picture, 0.25f, 0.87f, 0.75f, 0.94f, c => c.R > 230 && c.G > 230 && c.B > 230) > 200, "the title should show white text");

            var distinct = picture.GetPixels32().Select(c => (c.R >> 4, c.G >> 4, c.B >> 4)).Distinct().Count();
            Assert.True(distinct >= 4, $"a demo frame has several colours, but this one has {distinct}");
        }
        finally
        {
            EngineLoop.Reset();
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
