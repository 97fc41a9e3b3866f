using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasTests : UITestBase
{
    [Theory]
    [InlineData(640, 1136, 0f, 1f)]
    [InlineData(1280, 2272, 0f, 2f)]
    [InlineData(320, 1136, 0f, 0.5f)]
    [InlineData(320, 1136, 1f, 1f)]
    [InlineData(1280, 1136, 0.5f, 1.41421f)] // halfway in log space between 2 (width) and 1 (height)
    [InlineData(1136, 640, 1f, 0.56338f)]
    public void A_scaled_canvas_covers_the_screen_in_reference_units(int width, int height, float match, float expectedScale)
    {
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Screen.SetResolution(width, height);
        var corner = PlaceImage("TopRight", Vector2.Zero, new Vector2(10, 10));
        var rt = corner.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;

        Step();

        Assert.Equal(expectedScale, Canvas.ScaleFactor, 4);
        var canvasSize = Canvas.RectTransform!.Rect.Size;
        Assert.Equal(width / expectedScale, canvasSize.X, 1);
        Assert.Equal(height / expectedScale, canvasSize.Y, 1);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(width, corners[2].X, 2);
        Assert.Equal(height, corners[2].Y, 2);
        Assert.Equal(width - 10 * expectedScale, corners[0].X, 2);
    }

    [Fact]
    public void Canvas_graphics_draw_in_screen_pixels_above_world_producers_in_hierarchy_order()
    {
        Action<RenderList> world = list => list.AddQuad(null, [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX], new Rect(0, 0, 1, 1), Color32.White, "world");
        FrameRenderer.AddProducer(0, world);
        try
        {
            Canvas.GameObject.AddComponent<CanvasScaler>();
            Screen.SetResolution(1280, 2272);
            var back = PlaceImage("Back", new Vector2(10, 20), new Vector2(100, 50));
            back.Color = Color.Red;
            PlaceImage("Front", Vector2.Zero, new Vector2(5, 5));

            Step();

            var commands = Backend.LastFrame;
            Assert.Equal(["world", "Canvas/Back", "Canvas/Front"], commands.Select(c => c.Source));
            var positions = commands[1].Vertices.Select(v => v.Position).ToArray();
            Assert.Equal(new Vector2(20, 40), positions.Aggregate(Vector2.Min));
            Assert.Equal(new Vector2(220, 140), positions.Aggregate(Vector2.Max));
            Assert.All(commands[1].Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        }
        finally
        {
            FrameRenderer.RemoveProducer(world);
        }
    }

    [Fact]
    public void A_canvas_group_fades_what_it_draws_and_a_rect_mask_clips_it()
    {
        var panel = PlaceImage("Panel", new Vector2(100, 100), new Vector2(200, 200));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<RectMask2D>();
        PlaceImage("Child", Vector2.Zero, new Vector2(50, 50), panel.Transform);

        Step();

        var child = Backend.LastFrame.Single(c => c.Source == "Canvas/Panel/Child");
        Assert.All(child.Vertices, v => Assert.Equal(128, v.Color.A));
        Assert.Equal(new Rect(100, 100, 200, 200), child.Clip);
    }
}
