/*
 * Checks the layout helpers of UiTools by where rectangles end up, and its creation helpers by
 * parenting and arguments. Each placement case is applied to a new image on a 400 x 300 panel, and
 * Corners turns the result into panel coordinates for an exact comparison.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Zor.Tests.UI;

public sealed class UiToolsTests : WidgetTestBase
{
    // A 400 x 300 panel; corners are read in its own space, so they read plainly.
    private RectTransform Panel() => Rect("Panel", Canvas.Transform, Vector2.Zero, new Vector2(400, 300));

    /// <summary>
    /// Takes the world corners 0 (bottom-left) and 2 (top-right) and maps them back through the
    /// inverse of the parent's matrix, so scaling on the child itself still shows in the result.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Corners(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        var world = ((RectTransform)c.Transform.Parent!).LocalToWorldMatrix;
        Matrix4x4.Invert(world, out var toParent);
        var min = Vector3.Transform(corners[0], toParent);
        var max = Vector3.Transform(corners[2], toParent);
        return (new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
    }

    [Fact]
    public void Each_placement_puts_the_rectangle_where_its_steps_would()
    {
        var panel = Panel();
        // Parent space: the panel's bottom-left corner is the origin, y upwards.
        var cases = new (string Name, Action<Image> Place, Vector2 Min, Vector2 Max)[]
        {
            ("top-left", i => UiTools.PlaceTopLeft(i, 10, 20, 30, 40), new(10, 240), new(40, 280)),
            ("anchored", i => UiTools.Place(i, 1, 0, -15, 25, 30, 50), new(370, 0), new(400, 50)),
            ("filled", i => UiTools.Fill(i, 5, 10, 15, 20), new(5, 20), new(385, 290)),
            ("settled", i => { UiTools.PlaceTopLeft(i, 0, 0, 40, 60); i.Transform.LocalScale = new Vector3(2, 2, 1); UiTools.Settle(i, 0, 0); }, new(-20, 270), new(20, 330)),
        };
        // Top-left offsets count downwards: 300 - 20 = 280 is the top edge and 240 the bottom. The
        // anchored case centres on (400 - 15, 25). The settled case ends 40 x 60 around the
        // panel's top-left corner, so its doubled scale is gone.
        foreach (var (name, place, min, max) in cases)
        {
            var image = UiTools.Image(panel, name, null);
            place(image);
            Assert.True(Corners(image) == (min, max), $"{name}: {Corners(image)}");
        }
    }

    [Fact]
    public void A_child_hangs_under_a_game_object_or_a_component_and_nothing_else()
    {
        var panel = Panel();
        var under = UiTools.Child(panel.GameObject, "A");
        var text = UiTools.Text(under.Transform, "B", null, 24, Color.White, "Deal");

        Assert.Same(panel, under.Transform.Parent);
        Assert.Same(under.Transform, text.Transform.Parent);
        Assert.Equal((24, TextAnchor.MiddleCenter, "Deal"), (text.FontSize, text.Alignment, text.Value));
        // Assert.Throws demands the exact exception type, so a wrong kind of parent and a null one
        // must stay distinguishable.
        Assert.Throws<ArgumentException>(() => UiTools.Child("not a parent", "C"));
        Assert.Throws<ArgumentNullException>(() => UiTools.Child(null!, "D"));
    }
}
