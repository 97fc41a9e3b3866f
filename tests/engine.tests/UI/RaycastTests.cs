using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RaycastTests : UITestBase
{
    private static readonly Vector2 Point = new(50, 50);

    private GameObject? TopHit()
    {
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData(EventSystem) { Position = Point }, results);
        return results.Count > 0 ? results[0].GameObject : null;
    }

    [Fact]
    public void The_later_sibling_is_on_top_unless_it_is_no_raycast_target()
    {
        var first = PlaceImage("First", Vector2.Zero, new Vector2(100, 100));
        var second = PlaceImage("Second", Vector2.Zero, new Vector2(100, 100));
        Step();
        Assert.Equal(second.GameObject, TopHit());

        second.RaycastTarget = false;
        Assert.Equal(first.GameObject, TopHit());

        second.RaycastTarget = true;
        second.Transform.SetAsFirstSibling();
        Assert.Equal(first.GameObject, TopHit());
    }

    [Fact]
    public void A_child_is_above_its_parent_and_misses_outside_its_rectangle()
    {
        var parent = PlaceImage("Parent", Vector2.Zero, new Vector2(200, 200));
        var child = PlaceImage("Child", new Vector2(40, 40), new Vector2(20, 20), parent.Transform);
        Step();
        Assert.Equal(child.GameObject, TopHit());

        child.RectTransform!.AnchoredPosition = new Vector2(100, 100);
        Assert.Equal(parent.GameObject, TopHit());
    }

    [Fact]
    public void A_nested_canvas_with_a_higher_sorting_order_wins_over_later_siblings()
    {
        var nestedGo = new GameObject("Popup", rectTransform: true);
        nestedGo.Transform.SetParent(Canvas.Transform, false);
        var nestedRect = (RectTransform)nestedGo.Transform;
        nestedRect.AnchorMin = Vector2.Zero;
        nestedRect.AnchorMax = Vector2.One;
        nestedRect.SizeDelta = Vector2.Zero;
        var nested = nestedGo.AddComponent<Canvas>();
        nestedGo.AddComponent<GraphicRaycaster>();
        var popup = PlaceImage("PopupImage", Vector2.Zero, new Vector2(100, 100), nestedGo.Transform);
        var later = PlaceImage("Later", Vector2.Zero, new Vector2(100, 100));
        Step();
        Assert.Equal(later.GameObject, TopHit());

        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        Step();
        Assert.Equal(popup.GameObject, TopHit());
        Assert.Equal(["Canvas/Later", "Canvas/Popup/PopupImage"], Backend.LastFrame.Select(c => c.Source));
    }

    [Fact]
    public void Canvas_groups_that_do_not_block_and_canvases_without_a_raycaster_are_not_hit()
    {
        var below = PlaceImage("Below", Vector2.Zero, new Vector2(100, 100));
        var above = PlaceImage("Above", Vector2.Zero, new Vector2(100, 100));
        var group = above.GameObject.AddComponent<CanvasGroup>();
        Step();

        group.BlocksRaycasts = false;
        Assert.Equal(below.GameObject, TopHit());

        Canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Null(TopHit());
    }

    [Fact]
    public void A_rect_mask_stops_hits_outside_it_and_groups_can_forbid_interaction()
    {
        var viewport = PlaceImage("Viewport", new Vector2(0, 0), new Vector2(40, 40));
        viewport.RaycastTarget = false;
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = PlaceImage("Content", Vector2.Zero, new Vector2(200, 200), viewport.Transform);
        Step();
        Assert.Null(TopHit()); // (50, 50) is inside the content but outside the mask

        content.RectTransform!.AnchoredPosition = new Vector2(0, 0);
        viewport.RectTransform!.SizeDelta = new Vector2(100, 100);
        Step();
        Assert.Equal(content.GameObject, TopHit());

        var button = content.GameObject.AddComponent<Button>();
        viewport.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Assert.False(button.IsInteractable());
    }
}
