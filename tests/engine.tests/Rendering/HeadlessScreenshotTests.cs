using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class HeadlessScreenshotTests : EngineTestBase
{
    [Fact]
    public void Screenshot_is_a_png_of_the_last_frame_with_the_bottom_row_at_the_bottom()
    {
        var folder = Directory.CreateTempSubdirectory("klondike-shot").FullName;
        try
        {
            Screen.SetResolution(8, 6);
            var path = Path.Combine(folder, "sub", "shot.png");
            Assert.False(Backend.TakeScreenshot(path));

            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.BackgroundColor = new Color(0, 0, 1);
            FrameRenderer.AddProducer(5000, DrawBottomRow);
            try
            {
                Step();
            }
            finally
            {
                FrameRenderer.RemoveProducer(DrawBottomRow);
            }

            Assert.True(Backend.TakeScreenshot(path));
            Assert.False(File.Exists(path + ".tmp"));
            var picture = new Texture2D(1, 1);
            Assert.True(ImageConversion.LoadImage(picture, File.ReadAllBytes(path)));
            Assert.Equal((8, 6), (picture.Width, picture.Height));
            Assert.Equal(new Color32(255, 0, 0), picture.GetPixel(3, 0));
            Assert.Equal(new Color32(0, 0, 255), picture.GetPixel(3, 1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_reports_false_and_says_why()
    {
        Step();
        var file = Path.GetTempFileName();
        try
        {
            // A file where a folder is needed.
            Assert.False(Backend.TakeScreenshot(Path.Combine(file, "shot.png")));
            Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("Could not save the screenshot"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void DrawBottomRow(RenderList list) =>
        list.AddQuad(null, [new(0, 0), new(0, 1), new(8, 1), new(8, 0)], new Rect(0, 0, 1, 1), new Color32(255, 0, 0));
}
