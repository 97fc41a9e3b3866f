using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests : UITestBase
{
    private readonly List<string> journal = [];

    private EventRecorder Recorder(string name, Vector2 min, Vector2 size)
    {
        var image = PlaceImage(name, min, size);
        var recorder = image.GameObject.AddComponent<EventRecorder>();
        recorder.Journal = journal;
        return recorder;
    }

    [Fact]
    public void A_full_drag_sends_its_events_in_order_and_never_clicks()
    {
        var item = Recorder("Item", Vector2.Zero, new Vector2(200, 200));
        Step();

        Backend.MovePointer(new Vector2(50, 50));
        Backend.PressPointer(new Vector2(50, 50));
        Backend.MovePointer(new Vector2(55, 50)); // under the 10 pixel threshold
        Backend.MovePointer(new Vector2(70, 50)); // past it
        Backend.MovePointer(new Vector2(80, 60));
        Backend.ReleasePointer(new Vector2(80, 60));
        Step(6);

        Assert.Equal(
            ["Item:enter", "Item:down", "Item:initializePotentialDrag", "Item:beginDrag", "Item:drag", "Item:drag", "Item:up", "Item:endDrag", "Item:drop"],
            journal);
        Assert.True(item.Dragging);
        Assert.Null(EventSystem.LeftPointer.PointerDrag);
    }

    [Fact]
    public void A_drag_ending_over_another_object_drops_there()
    {
        Recorder("Source", Vector2.Zero, new Vector2(100, 100));
        Recorder("Target", new Vector2(300, 0), new Vector2(100, 100));
        Step();

        Backend.PressPointer(new Vector2(50, 50));
        Backend.MovePointer(new Vector2(350, 50));
        Backend.ReleasePointer(new Vector2(350, 50));
        Step(3);

        Assert.Equal(
            ["Source:enter", "Source:down", "Source:initializePotentialDrag", "Source:exit", "Target:enter", "Source:beginDrag", "Source:drag", "Source:up", "Source:endDrag", "Target:drop"],
            journal);
    }

    [Fact]
    public void Press_and_release_without_moving_clicks_and_bubbles_to_the_first_handler()
    {
        var parent = PlaceImage("Parent", Vector2.Zero, new Vector2(200, 200));
        var counter = parent.GameObject.AddComponent<ClickCounter>();
        PlaceImage("Child", Vector2.Zero, new Vector2(100, 100), parent.Transform);
        Step();

        Click(new Vector2(50, 50));
        Assert.Equal(1, counter.Clicks);
        Assert.Equal(parent.GameObject, EventSystem.LeftPointer.LastPress);

        // Released somewhere else: no click.
        Backend.PressPointer(new Vector2(50, 50));
        Backend.ReleasePointer(new Vector2(500, 500));
        Step(2);
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void Click_events_record_press_data_and_count_quick_repeats()
    {
        Recorder("Item", Vector2.Zero, new Vector2(100, 100));
        Step();

        Click(new Vector2(10, 10));
        Backend.PressPointer(new Vector2(10, 10));
        Step();
        Assert.Equal(2, EventSystem.LeftPointer.ClickCount);
        Assert.Equal(new Vector2(10, 10), EventSystem.LeftPointer.PressPosition);
        Backend.ReleasePointer(new Vector2(10, 10));
        Step();

        Assert.Equal(["Item:enter", "Item:down", "Item:initializePotentialDrag", "Item:up", "Item:click", "Item:down", "Item:initializePotentialDrag", "Item:up", "Item:click"], journal);
    }

    [Fact]
    public void Moving_off_and_the_wheel_send_exit_and_scroll()
    {
        Recorder("Item", Vector2.Zero, new Vector2(100, 100));
        Step();
        Backend.MovePointer(new Vector2(10, 10));
        Backend.Scroll(-2);
        Backend.MovePointer(new Vector2(300, 300));
        Step(3);

        Assert.Equal(["Item:enter", "Item:scroll -2", "Item:exit"], journal);
    }

    [Fact]
    public void Dragging_from_a_button_inside_a_draggable_list_releases_the_button_and_drags_the_list()
    {
        var list = Recorder("List", Vector2.Zero, new Vector2(300, 300));
        var image = PlaceImage("Button", new Vector2(50, 50), new Vector2(100, 50), list.Transform);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step();

        Backend.PressPointer(new Vector2(100, 75));
        Step();
        Assert.True(button.IsPressed());
        Assert.Equal(image.GameObject, EventSystem.LeftPointer.PointerPress);

        Backend.MovePointer(new Vector2(100, 120));
        Backend.ReleasePointer(new Vector2(100, 75));
        Step(2);

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed());
        Assert.Equal(["List:enter", "List:initializePotentialDrag", "List:beginDrag", "List:drag", "List:drag", "List:endDrag", "List:drop"], journal);
    }

    [Fact]
    public void A_button_clicks_through_the_pointer_only_while_interactable()
    {
        var image = PlaceImage("Button", Vector2.Zero, new Vector2(100, 100));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        Step();

        Click(new Vector2(20, 20));
        Assert.Equal(1, clicks);
        Assert.Contains(Logs, l => l.Text.Contains("listener fault"));

        button.Interactable = false;
        Click(new Vector2(20, 20));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void A_click_that_destroys_the_button_it_came_from_ends_the_gesture_quietly()
    {
        var panel = PlaceImage("Panel", Vector2.Zero, new Vector2(200, 200));
        var image = PlaceImage("Close", Vector2.Zero, new Vector2(100, 100), panel.Transform);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => Engine.Core.EngineObject.DestroyImmediate(panel.GameObject));
        Step();

        Click(new Vector2(50, 50));
        Backend.MovePointer(new Vector2(60, 60));
        Step(2);

        Assert.True(panel.IsDestroyed);
        Assert.Null(EventSystem.LeftPointer.PointerEnter);
        Assert.DoesNotContain(Logs, l => l.Kind >= Engine.Core.LogKind.Error);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state()
    {
        var image = PlaceImage("Button", Vector2.Zero, new Vector2(100, 100));
        var button = image.GameObject.AddComponent<Button>();
        button.Colors = button.Colors with { PressedColor = new Engine.Core.Color(0.5f, 0.5f, 0.5f), FadeDuration = 0 };
        Step();

        Backend.PressPointer(new Vector2(20, 20));
        Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(0.5f, image.CurrentTint.R, 3);
        Assert.Equal(128, Backend.LastFrame.Single(c => c.Source == "Canvas/Button").Vertices[0].Color.R);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_click_in_that_frame()
    {
        var image = PlaceImage("Button", Vector2.Zero, new Vector2(100, 100));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Recorder("Item", new Vector2(200, 0), new Vector2(100, 100));
        Step();

        Backend.ClickPointer(new Vector2(20, 20));
        Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed());

        Backend.ClickPointer(new Vector2(250, 50));
        Step();
        Assert.Equal(["Item:enter", "Item:down", "Item:initializePotentialDrag", "Item:up", "Item:click"], journal);
    }

    [Fact]
    public void A_held_button_let_go_and_pressed_again_between_frames_ends_one_gesture_and_starts_the_next()
    {
        Recorder("Item", Vector2.Zero, new Vector2(100, 100));
        Step();
        Backend.PressPointer(new Vector2(20, 20));
        Step();
        Backend.Enqueue(s => { s.ReleaseButton(Engine.Core.PointerButton.Left); s.PressButton(Engine.Core.PointerButton.Left); });
        Step();
        Backend.ReleasePointer(new Vector2(20, 20));
        Step();

        Assert.Equal(
            ["Item:enter", "Item:down", "Item:initializePotentialDrag", "Item:up", "Item:click",
             "Item:down", "Item:initializePotentialDrag", "Item:up", "Item:click"],
            journal);
        Assert.Equal(2, EventSystem.LeftPointer.ClickCount);
    }
}
