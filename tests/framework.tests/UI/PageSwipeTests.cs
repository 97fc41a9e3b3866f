/*
 * Checks how ScrollViewEX turns swipes into page events and passes taps on to 2D objects through
 * RaycastU2d. The constructor sets up a camera with the raycaster and a screen-sized panel, and
 * subscribes to the three drag events. Page events and the triggers of the world objects write to
 * one shared list, so the assertions cover the order between them as well as their content. The
 * tests start on page 1, the middle of pages 0 to 2, unless OnReSetminEleNum changes it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Zor.Tests.UI;

public sealed class PageSwipeTests : WidgetTestBase
{
    private readonly ScrollViewEX pages;
    private readonly List<string> events = [];
    private readonly RaycastU2d caster;

    public PageSwipeTests()
    {
        // The layer is named only if no layer has that name yet, since this constructor runs again
        // for each test case.
        if (LayerMask.NameToLayer(RaycastU2d.TouchLayer) < 0) LayerMask.SetLayerName(9, RaycastU2d.TouchLayer);
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraGo.AddComponent<Camera>();
        caster = cameraGo.AddComponent<RaycastU2d>();
        caster.cm = camera;

        var panel = Hit("Pages", Canvas.Transform, Vector2.Zero, new Vector2(640, 1136));
        // The panel is invisible but still takes the pointer, and it covers the whole screen.
        panel.GetComponent<Image>()!.Color = Color.Clear;
        pages = panel.GameObject.AddComponent<ScrollViewEX>();
        pages.SetdistanceBetweenEles(600);
        pages.dragStartEvent += i => events.Add($"start {i}");
        pages.dragFinishedEvent += i => events.Add($"finished {i}");
        pages.dragBackEvent += i => events.Add($"back {i}");
        Step();
    }

    /// <summary>A 2D object at the screen centre (world origin) with an event trigger that logs what it gets.</summary>
    private GameObject WorldObject(string name, float z, bool tagged = true)
    {
        var go = new GameObject(name) { Tag = tagged ? RaycastU2d.TouchTag : "Untagged", Layer = LayerMask.NameToLayer(RaycastU2d.TouchLayer) };
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.1f);
        var trigger = go.AddComponent<EventTrigger>();
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick })
            trigger.Add(type, _ => events.Add($"{name} {type}"));
        return go;
    }

    /// <summary>A swipe of exactly <paramref name="dx"/> from where the drag begins (past the event system's threshold).</summary>
    private void Swipe(float x, float dx)
    {
        var y = 500f;
        // A dx of zero counts as rightward, so the pointer still makes the 12-unit move that
        // begins the drag.
        var sign = MathF.Sign(dx) == 0 ? 1 : MathF.Sign(dx);
        Backend.MovePointer(new Vector2(x, y));
        Backend.PressPointer(new Vector2(x, y));
        Backend.MovePointer(new Vector2(x + 12 * sign, y)); // the drag begins here
        Backend.MovePointer(new Vector2(x + 12 * sign + dx / 2, y));
        Backend.MovePointer(new Vector2(x + 12 * sign + dx, y));
        Backend.ReleasePointer(new Vector2(x + 12 * sign + dx, y));
        Step(7);
    }

    [Theory]
    [InlineData(-84, "back 1")]       // 14% of the page distance
    [InlineData(-90, "finished 2")]   // 15%: the finger moved left, the next page
    [InlineData(120, "finished 0")]   // right: the previous page
    public void A_swipe_turns_the_page_from_fifteen_percent_of_the_page_distance(float dx, string expected)
    {
        // With pages 600 apart, -84 is a share of 0.14 and springs back, while -90 is exactly 0.15
        // and turns the page: the limit itself counts.
        Swipe(320, dx);
        Assert.Equal(["start 1", expected], events);
    }

    [Fact]
    public void A_swipe_past_the_last_or_first_page_reports_the_page_it_stays_on()
    {
        pages.OnReSetminEleNum(2);
        // After the first step of about 67 units, some 133 remain, well over the 90 needed; the
        // page stays at 2 because there is none after it.
        Drag(new Vector2(400, 500), new Vector2(200, 500), steps: 3);
        pages.OnReSetminEleNum(0);
        Drag(new Vector2(200, 500), new Vector2(400, 500), steps: 3);
        Assert.Equal(["start 2", "finished 2", "start 0", "finished 0"], events);
    }

    [Fact]
    public void A_straight_vertical_swipe_is_no_page_turn_even_before_the_page_distance_is_set()
    {
        // With no distance and no sideways movement, a share of the page distance would be 0 / 0;
        // the swipe must still end as a return to page 1.
        pages.SetdistanceBetweenEles(0);
        Drag(new Vector2(320, 300), new Vector2(320, 700), steps: 3);
        Assert.Equal(["start 1", "back 1"], events);
    }

    [Fact]
    public void On_the_middle_page_a_tap_reaches_the_nearest_2D_object_and_a_press_that_swipes_only_releases_it()
    {
        WorldObject("Far", 5);
        WorldObject("Near", 1);
        // This object and the next stand closer to the camera than Near, but without the touch tag
        // they must neither be hit nor block what lies behind them.
        WorldObject("Behind", -0.5f, tagged: false);
        WorldObject("Untagged", 0, tagged: false);
        Tap(new Vector2(320, 568));
        Assert.Equal(["Near PointerDown", "Near PointerUp", "Near PointerClick"], events);

        events.Clear();
        // The press reaches Near at once. When the drag begins, Near gets its release before the
        // page event, and no click follows.
        Drag(new Vector2(320, 568), new Vector2(100, 568), steps: 3);
        Assert.Equal(["Near PointerDown", "Near PointerUp", "start 1", "finished 2"], events);
    }

    [Fact]
    public void An_object_at_local_z_ten_or_more_is_never_hit()
    {
        WorldObject("Deep", 10);
        Assert.False(caster.RaycastHit(new Vector3(320, 568, 0), out var hit));
        Assert.Null(hit);
        // Deep stays in the scene, so this hit also shows that it does not hide an object within
        // reach.
        WorldObject("Shallow", 9.9f);
        Assert.True(caster.RaycastHit(new Vector3(320, 568, 0), out hit));
        Assert.Equal("Shallow", hit!.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Taps_on_the_outer_pages_are_not_forwarded(int page)
    {
        WorldObject("Card", 1);
        pages.OnReSetminEleNum(page);
        Tap(new Vector2(320, 568));
        // The empty list also shows that neither setting the page nor a plain tap raises a drag
        // event.
        Assert.Empty(events);
        Assert.Null(caster.CheckU2dClick(new Vector3(10, 10, 0), 4));
    }
}
