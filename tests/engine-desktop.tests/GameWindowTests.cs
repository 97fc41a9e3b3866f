using Engine.Core;
using Engine.Graphics;
using Klondike.Game;

namespace Engine.Desktop.Tests;

/// <summary>Runs the game on its packed content in a window for some frames and checks that its screenshot shows the first screen.</summary>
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

            // The content's first screen changes with the game; what holds for any of them: the
            // Lua content drew this frame, the window shows a picture and not an empty buffer, and
            // the felt-green table is the largest part of it.
            Assert.NotEmpty(Engine.Rendering.FrameRenderer.LastFrame.Commands);
            var colours = new HashSet<Color32>();
            var black = 0;
            var green = 0;
            for (var y = 0; y < picture.Height; y += 4)
            {
                for (var x = 0; x < picture.Width; x += 4)
                {
                    var c = picture.GetPixel(x, y);
                    colours.Add(c);
                    if (c.R < 8 && c.G < 8 && c.B < 8) black++;
                    if (c.G > c.R + 20 && c.G > c.B + 10) green++;
                }
            }
            var samples = (picture.Width / 4 + 1) * (picture.Height / 4 + 1);
            Assert.True(colours.Count > 20, $"the window should show a drawn screen, found {colours.Count} colours");
            Assert.True(black < samples / 10, $"the window should not be mostly black ({black} of {samples} samples)");
            Assert.True(green > samples / 3, $"the table should be mostly felt green ({green} of {samples} samples)");
        }
        finally
        {
            EngineLoop.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
