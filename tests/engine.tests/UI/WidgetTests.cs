using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests : UITestBase
{
    [Fact]
    public void A_scrollbar_handle_follows_value_and_size_and_dragging_it_changes_the_value()
    {
        var track = PlaceImage("Track", Vector2.Zero, new Vector2(20, 400));
        var bar = track.GameObject.AddComponent<Scrollbar>();
        var handle = PlaceImage("Handle", Vector2.Zero, Vector2.Zero, track.Transform);
        handle.RectTransform!.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle.RectTransform;
        bar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        bar.Size = 0.25f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        bar.Value = 0.5f;

        Assert.Equal(new Vector2(0, 0.375f), handle.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(1, 0.625f), handle.RectTransform.AnchorMax);
        Assert.Equal([0.5f], values);
        Step();

        // Grab the handle at its centre (y 200) and move up by 150 of the 300 free pixels.
        Backend.PressPointer(new Vector2(10, 200));
        Backend.MovePointer(new Vector2(10, 275));
        Backend.MovePointer(new Vector2(10, 350));
        Backend.ReleasePointer(new Vector2(10, 350));
        Step(4);

        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(0.75f, values[1], 3);
        bar.SetValueWithoutNotify(0.2f);
        Assert.Equal(3, values.Count);
        Assert.Equal(0.2f, bar.Value, 3);
    }

    [Fact]
    public void An_event_trigger_runs_the_entries_of_each_event_kind()
    {
        var image = PlaceImage("Trigger", Vector2.Zero, new Vector2(100, 100));
        var trigger = image.GameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, _ => seen.Add("down"));
        trigger.Add(EventTriggerType.PointerClick, d => seen.Add("click " + ((PointerEventData)d).ClickCount));
        trigger.Add(EventTriggerType.PointerClick, _ => seen.Add("click again"));
        Step();

        Click(new Vector2(50, 50));

        Assert.Equal(["down", "click 1", "click again"], seen);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_the_last_one_on_stays_on()
    {
        var group = new GameObject("Group", rectTransform: true).AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            var image = PlaceImage("Toggle" + i, new Vector2(i * 100, 0), new Vector2(80, 80));
            var check = PlaceImage("Check", Vector2.Zero, new Vector2(10, 10), image.Transform);
            var toggle = image.GameObject.AddComponent<Toggle>();
            toggle.Graphic = check;
            toggle.Group = group;
            var name = "t" + i;
            toggle.OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            toggles.Add(toggle);
        }
        toggles[0].IsOn = true;
        Step();

        Click(new Vector2(140, 40));
        Assert.Equal([false, true], toggles.Select(t => t.IsOn));
        Assert.Equal(0f, toggles[0].Graphic!.CurrentTint.A);
        Click(new Vector2(140, 40)); // clicking the one that is on changes nothing
        Assert.True(toggles[1].IsOn);
        Assert.Equal(["t0=True", "t0=False", "t1=True"], changes);

        group.AllowSwitchOff = true;
        Click(new Vector2(140, 40));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_and_drives_its_fill()
    {
        var area = PlaceImage("Slider", Vector2.Zero, new Vector2(400, 40));
        var slider = area.GameObject.AddComponent<Slider>();
        var fill = PlaceImage("Fill", Vector2.Zero, Vector2.Zero, area.Transform);
        slider.FillRect = fill.RectTransform;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Step();

        Backend.PressPointer(new Vector2(100, 20));
        Step();
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(0.25f, fill.RectTransform!.AnchorMax.X, 3);

        Backend.MovePointer(new Vector2(300, 20));
        Backend.ReleasePointer(new Vector2(300, 20));
        Step(2);
        Assert.Equal(0.75f, slider.Value, 3);

        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.NormalizedValue = 0.81f;
        Assert.Equal(8f, slider.Value);
        Assert.Equal(0.8f, fill.RectTransform.AnchorMax.X, 3);
        Assert.Equal(8f, values[^1]);
    }
}
