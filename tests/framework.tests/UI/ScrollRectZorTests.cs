/*
 * Checks the scrolling of ScrollRect_Zor and the nesting of CustomScrollRect: dragging,
 * elasticity, inertia, wheel, scrollbars and normalized positions. The constructor builds a
 * vertical view 200 high over a column of 600, which leaves 400 units hidden. Because the column
 * hangs from its top, its anchored Y is the distance scrolled: 0 at the top, where the normalized
 * position is 1, and 400 at the bottom, where it is 0. Input is sent through the pointer backend
 * and takes effect as frames are stepped, so the expected numbers depend on step counts and on the
 * movement spent on the drag threshold.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Zor.Tests.UI;

public sealed class ScrollRectZorTests : WidgetTestBase
{
    private readonly ScrollRect_Zor scroll;
    private readonly RectTransform content;

    public ScrollRectZorTests()
    {
        // A 200 x 200 view at the bottom-left, a 200 x 600 column pinned to its top.
        var view = Hit("View", Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        scroll = view.GameObject.AddComponent<ScrollRect_Zor>();
        scroll.horizontal = false;
        content = Column(view, 600);
        scroll.content = content;
        Step();
    }

    private static RectTransform Column(Transform parent, float height)
    {
        var column = Hit("Content", parent, Vector2.Zero, new Vector2(200, height));
        column.AnchorMin = column.AnchorMax = new Vector2(0, 1);
        column.Pivot = new Vector2(0, 1);
        // Set after the anchors and pivot, because the position is measured from them; zero then
        // means flush with the top-left corner of the parent.
        column.AnchoredPosition = Vector2.Zero;
        return column;
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_reports_the_normalized_position()
    {
        var reported = new List<Vector2>();
        scroll.onValueChanged.AddListener(reported.Add);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        Drag(new Vector2(100, 50), new Vector2(100, 150), release: false);
        Assert.Equal(100 - 25, content.AnchoredPosition.Y, 3); // the first 25 units go to the drag threshold
        // 75 of the 400 hidden units are scrolled, so the position falls from 1 to 0.8125.
        Assert.Equal(1 - 75f / 400, reported[^1].Y, 3);
        Assert.Equal(reported[^1].Y, scroll.verticalNormalizedPosition, 3);
        Assert.True(scroll.dragging);

        Backend.ReleasePointer(new Vector2(100, 150));
        // Without this the release speed could carry the content on and disturb the exact position
        // checked below.
        scroll.inertia = false;
        Step();
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_pull_past_the_edge_follows_by_the_rubber_band_and_springs_back_with_the_elasticity()
    {
        scroll.inertia = false;
        // 100 units past the top edge of a 200-unit view.
        Drag(new Vector2(100, 150), new Vector2(100, 25), steps: 5, release: false);
        var pulled = -content.AnchoredPosition.Y;
        // The first of five 25-unit steps goes to the threshold, leaving a pull of 100. The band
        // gives 100 x 0.1 / 200 = 0.05, and (1 - 1 / 1.05) x 200 is about 9.52 units of real
        // movement.
        Assert.Equal((1 - 1 / (100 * 0.1f / 200 + 1)) * 200, pulled, 2);

        Backend.ReleasePointer(new Vector2(100, 25));
        // One frame handles the release first, so that the ratio below measures the spring alone.
        Step(1);
        var released = -content.AnchoredPosition.Y;
        Step(6); // one smooth time: a critically damped spring has about 40% left
        // After one smooth time a critically damped spring keeps (1 + 2) x e^-2, about 0.41 of its
        // offset; the range leaves room for frame steps.
        Assert.InRange(-content.AnchoredPosition.Y / released, 0.3f, 0.5f);
        Step(60);
        Assert.InRange(content.AnchoredPosition.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Clamped_content_never_leaves_the_edges_and_unrestricted_content_stays_where_it_was_left()
    {
        scroll.movementType = ScrollRect_Zor.MovementType.Clamped;
        var lowest = float.MaxValue;
        // The lowest reported position is recorded because a brief jump past the edge would be
        // gone again by the time the final position is read.
        scroll.onValueChanged.AddListener(_ => lowest = MathF.Min(lowest, content.AnchoredPosition.Y));
        Drag(new Vector2(100, 50), new Vector2(100, 190), steps: 3);  // down the list
        Drag(new Vector2(100, 190), new Vector2(100, 10), steps: 6);  // flick back up past the top
        Step(60);
        Assert.True(lowest >= -0.001f, $"clamped content went {lowest} past the top edge");
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        scroll.movementType = ScrollRect_Zor.MovementType.Unrestricted;
        scroll.inertia = false;
        Drag(new Vector2(100, 150), new Vector2(100, 25), steps: 5);
        Step(30);
        // The full 100 units remain, with neither the rubber band's reduction nor a spring back.
        Assert.Equal(-100, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Inertia_keeps_the_decelerationRate_share_of_the_speed_each_second_and_stops_below_one()
    {
        // A start speed of 1000 coasts about 500 units in all, more than the 400 hidden in the
        // normal column, so a longer one keeps the bottom edge out of the measurement.
        content.SizeDelta = new Vector2(200, 100_000);
        Step();
        scroll.velocity = new Vector2(0, 1000);
        Step(60);
        // Sixty steps are one second, which leaves 1000 x 0.135.
        Assert.Equal(135, scroll.velocity.Y, 0);
        Step(144); // 3.4 s in all: 1000 x 0.135^3.4 is still above 1
        Assert.True(scroll.velocity.Y > 1);
        // At 3.4 seconds the speed is about 1.10; six more frames bring it to about 0.90, below
        // one, where it is set to exactly zero.
        Step(6);
        Assert.Equal(0, scroll.velocity.Y);
        var stopped = content.AnchoredPosition.Y;
        Step(5);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_flick_coasts_on_after_release_and_a_press_stops_it()
    {
        content.SizeDelta = new Vector2(200, 10_000);
        Step();
        Drag(new Vector2(100, 20), new Vector2(100, 180), steps: 4);
        var released = content.AnchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 100, $"velocity after the flick is {scroll.velocity.Y}");
        Step(10);
        Assert.True(content.AnchoredPosition.Y > released + 20);

        // The pointer is pressed and not released, so holding still is enough to stop the
        // coasting.
        Backend.PressPointer(new Vector2(100, 100));
        Step(2);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void A_normalized_position_that_moves_the_content_by_a_hundredth_or_less_changes_nothing()
    {
        scroll.verticalNormalizedPosition = 0.75f; // 100 of 400 hidden units
        Assert.Equal(100, content.AnchoredPosition.Y, 3);
        // The speed serves as a marker: a position change that is really applied resets it to
        // zero, and one that is ignored leaves it at 50.
        scroll.velocity = new Vector2(0, 50);
        // This asks for a move of 0.005 units, under the hundredth that counts as a change.
        scroll.verticalNormalizedPosition = 0.75f - 0.005f / 400;
        Assert.Equal(100, content.AnchoredPosition.Y, 4);
        Assert.Equal(50, scroll.velocity.Y);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, scroll.velocity.Y);
    }

    [Fact]
    public void Rows_added_below_leave_what_is_shown_in_place_and_a_disabled_view_ignores_its_scrollbar()
    {
        scroll.verticalNormalizedPosition = 0.5f;
        Step();
        content.SizeDelta = new Vector2(200, 1000); // grows downwards from its top
        Step(3);
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
        // The hidden height grows from 400 to 800 while the 200 scrolled units stay, so the same
        // view now reads 0.75 instead of 0.5.
        Assert.Equal(1 - 200f / 800, scroll.verticalNormalizedPosition, 3);

        var bar = Rect("Bar", Canvas.Transform, new Vector2(300, 0), new Vector2(20, 200));
        var handle = Rect("Handle", bar, Vector2.Zero, Vector2.Zero);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scroll.Enabled = false;
        scroll.verticalScrollbar = scrollbar;
        // Switching on and off again with the scrollbar assigned shows that disabling also ends
        // the link that enabling made.
        scroll.Enabled = true;
        scroll.Enabled = false;
        scrollbar.Value = 0.9f;
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
        scroll.Enabled = true;
        scrollbar.Value = 0f;
        // A scrollbar value of 0 means the bottom: 1000 high less the 200 of the view.
        Assert.Equal(800, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_smaller_than_the_view_rests_at_the_top_and_reads_a_whole_normalized_position()
    {
        content.SizeDelta = new Vector2(200, 80);
        Step();
        // Nothing is hidden, so there is no range to divide by; resting at the top reads as 0
        // here, not 1.
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
        Drag(new Vector2(100, 150), new Vector2(100, 50), steps: 4);
        Step(60);
        // Even pulled down the column would still fit inside the view, yet it has to return to the
        // top.
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Wheel_steps_move_by_the_sensitivity_and_a_horizontal_view_takes_the_larger_wheel_axis()
    {
        scroll.movementType = ScrollRect_Zor.MovementType.Clamped;
        scroll.scrollSensitivity = 20;
        // The pointer has to be over the view for the wheel to reach it. Two steps of 20 then make
        // 40.
        Backend.MovePointer(new Vector2(100, 100));
        Backend.Scroll(-1);
        Step(2);
        Backend.Scroll(-1);
        Step(2);
        Assert.Equal(40, content.AnchoredPosition.Y, 3); // wheel down shows what is below

        scroll.horizontal = true;
        scroll.vertical = false;
        content.SizeDelta = new Vector2(600, 200);
        content.AnchoredPosition = new Vector2(-200, 0);
        Step();
        // The wheel still turns vertically, but with vertical scrolling off its step goes to X:
        // -200 + 20 = -180.
        Backend.Scroll(-1);
        Step(2);
        Assert.Equal(-180, content.AnchoredPosition.X, 3);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void An_auto_hiding_scrollbar_shows_only_while_needed_and_gives_its_room_to_the_viewport()
    {
        var root = Hit("Scroll", Canvas.Transform, new Vector2(300, 0), new Vector2(300, 300));
        var view = Rect("Viewport", root, Vector2.Zero, Vector2.Zero);
        // With a size of zero, the stretched anchors make the viewport fill its 300 x 300 parent
        // until the scrollbar takes its share.
        view.AnchorMax = Vector2.One;
        view.Pivot = new Vector2(0, 1);
        var column = Column(view, 600);
        var bar = Rect("Bar", root, Vector2.Zero, new Vector2(20, 0));
        bar.AnchorMin = new Vector2(1, 0);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(1, 1);
        var handle = Rect("Handle", bar, Vector2.Zero, Vector2.Zero);
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        // Bottom to top makes value 1 the top, in line with the normalized position.
        scrollbar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        var zor = root.GameObject.AddComponent<ScrollRect_Zor>();
        zor.horizontal = false;
        zor.content = column;
        zor.viewport = view;
        zor.verticalScrollbar = scrollbar;
        zor.verticalScrollbarVisibility = ScrollRect_Zor.ScrollbarVisibility.AutoHideAndExpandViewport;
        Step(2);
        Assert.True(bar.GameObject.ActiveSelf);
        // The 20-wide bar is taken off the 300, and its handle covers 300 / 600 of the track.
        Assert.Equal(280, view.Rect.Width, 3);
        Assert.Equal(0.5f, scrollbar.Size, 3);
        Assert.Equal(1f, scrollbar.Value, 3);

        // A column of 100 fits into 300, so the bar hides and the viewport gets its full width
        // back.
        column.SizeDelta = new Vector2(200, 100);
        Step(2);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Equal(300, view.Rect.Width, 3);

        column.SizeDelta = new Vector2(200, 900);
        Step(2);
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(280, view.Rect.Width, 3);

        scrollbar.Value = 0f; // the scrollbar drives the view too
        // The bottom of a 900 column in a view of 300 lies at 600.
        Assert.Equal(600, column.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_nested_view_hands_a_gesture_across_its_direction_to_the_outer_view()
    {
        var outerRoot = Hit("Outer", Canvas.Transform, new Vector2(0, 300), new Vector2(200, 400));
        var outer = outerRoot.GameObject.AddComponent<CustomScrollRect>();
        outer.horizontal = false;
        var outerContent = Column(outerRoot, 1200);
        outer.content = outerContent;
        var rowRoot = Hit("Row", outerContent, Vector2.Zero, new Vector2(200, 100));
        rowRoot.AnchorMin = rowRoot.AnchorMax = new Vector2(0, 1);
        rowRoot.Pivot = new Vector2(0, 1);
        rowRoot.AnchoredPosition = Vector2.Zero;
        var inner = rowRoot.GameObject.AddComponent<CustomScrollRect>();
        inner.vertical = false;
        var row = Hit("RowContent", rowRoot, Vector2.Zero, new Vector2(800, 100));
        row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
        row.Pivot = new Vector2(0, 1);
        row.AnchoredPosition = Vector2.Zero;
        inner.content = row;
        // With inertia off, neither view coasts on after the first drag, so the second starts from
        // a settled position.
        outer.inertia = inner.inertia = false;
        Step();
        Assert.Same(outer, inner.m_Parent);

        // The row sits at the outer view's top, screen y 600 to 700.
        Drag(new Vector2(100, 640), new Vector2(100, 700), steps: 3);
        Assert.Equal(0, row.AnchoredPosition.X, 3);
        // The drag is 60 units in steps of 20; with the first step spent on the threshold, about
        // 40 reach the outer view.
        Assert.True(outerContent.AnchoredPosition.Y > 30, $"outer content at {outerContent.AnchoredPosition.Y}");

        var outerBefore = outerContent.AnchoredPosition.Y;
        // The row has moved up with the outer content, so the second drag is aimed at its new
        // middle, 50 below its top.
        var rowTop = 700 + outerBefore;
        Drag(new Vector2(150, rowTop - 50), new Vector2(30, rowTop - 50), steps: 3);
        Assert.True(row.AnchoredPosition.X < -60, $"row content at {row.AnchoredPosition.X}");
        Assert.Equal(outerBefore, outerContent.AnchoredPosition.Y, 3);
    }
}
