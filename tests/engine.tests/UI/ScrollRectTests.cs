using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ScrollRectTests : UITestBase
{
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    public ScrollRectTests()
    {
        // A 200 x 200 view at the bottom-left with a 200 x 600 column pinned to its top.
        var view = PlaceImage("View", Vector2.Zero, new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask2D>();
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var column = PlaceImage("Content", Vector2.Zero, new Vector2(200, 600), view.Transform);
        content = column.RectTransform!;
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
    }

    [Fact]
    public void Dragging_moves_the_content_and_the_normalized_position()
    {
        Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Backend.PressPointer(new Vector2(100, 50));
        Backend.MovePointer(new Vector2(100, 70)); // the drag begins here
        Backend.MovePointer(new Vector2(170, 170));
        Step(3);
        Assert.Equal(100, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 3);

        Backend.ReleasePointer(new Vector2(170, 170));
        Step();
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_pulled_past_the_edge_follows_less_and_springs_back_after_release()
    {
        var positions = new List<float>();
        scroll.OnValueChanged.AddListener(p => positions.Add(p.Y));
        scroll.Inertia = false;
        Step();

        Backend.PressPointer(new Vector2(100, 150));
        Backend.MovePointer(new Vector2(100, 130));
        Backend.MovePointer(new Vector2(100, 30)); // pull the top edge 100 down
        Step(3);
        var pulled = -content.AnchoredPosition.Y;
        Assert.InRange(pulled, 1f, 99f);

        Backend.ReleasePointer(new Vector2(100, 30));
        Step(60);
        Assert.InRange(content.AnchoredPosition.Y, -0.5f, 0.5f);
        Assert.NotEmpty(positions);

        scroll.Movement = ScrollRect.MovementType.Clamped;
        Backend.Scroll(-30); // wheel down: content up
        Step(2);
        Assert.Equal(30, content.AnchoredPosition.Y, 1);
        Backend.Scroll(30);
        Backend.Scroll(30);
        Step(3);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }
}
