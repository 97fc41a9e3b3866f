using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Zor.Tests.UI;

public sealed class ButtonTests : WidgetTestBase
{
    public ButtonTests()
    {
        LuaManager.Instance!.DoChunk("AudioManager = { played = {} } function AudioManager:playEffect(n) self.played[#self.played + 1] = n end");
    }

    private static string PlayedSounds() => (string)LuaManager.Instance!.DoChunk("return table.concat(AudioManager.played, ',')")[0]!;

    private AniButton Button(string name, Vector2 min, string sound)
    {
        var rt = Hit(name, Canvas.Transform, min, new Vector2(100, 100));
        var button = rt.GameObject.AddComponent<AniButton>();
        button.SoundEffect = sound;
        return button;
    }

    private PointerEventData LeftClick() => new(EventSystem) { Button = PointerButton.Left };

    [Fact]
    public void Of_two_buttons_clicked_in_one_frame_only_the_first_sounds_and_clicks_and_the_next_frame_accepts_again()
    {
        var a = Button("A", new Vector2(0, 0), "tick");
        var b = Button("B", new Vector2(200, 0), "tock");
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("A"));
        b.OnClick.AddListener(() => clicks.Add("B"));
        Step();

        ExecuteEvents.Execute(a.GameObject, LeftClick(), ExecuteEvents.PointerClickHandler);
        ExecuteEvents.Execute(b.GameObject, LeftClick(), ExecuteEvents.PointerClickHandler);
        Assert.Equal(["A"], clicks);
        Assert.Equal("tick", PlayedSounds());

        Step();
        Tap(new Vector2(250, 50));
        Assert.Equal(["A", "B"], clicks);
        Assert.Equal("tick,tock", PlayedSounds());
    }

    [Fact]
    public void A_blank_sound_plays_the_default_and_a_name_cannot_break_out_of_the_Lua_text()
    {
        var button = Button("A", Vector2.Zero, "  ");
        Step();
        button.PlaySound();
        Assert.Equal("", PlayedSounds());

        AniButton.SetDefaultSound("click");
        button.PlaySound();
        button.SoundEffect = "it's') os.exit() --";
        button.PlaySound();
        Assert.Equal("click,it's') os.exit() --", PlayedSounds());
    }

    [Fact]
    public void A_failing_sound_chunk_stops_the_click_before_it_counts()
    {
        var button = Button("A", Vector2.Zero, "boom");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        LuaManager.Instance!.DoChunk("function AudioManager:playEffect(n) error('no such sound ' .. n) end");
        Step();
        ExecuteEvents.Execute(button.GameObject, LeftClick(), ExecuteEvents.PointerClickHandler);
        Assert.Equal(0, clicks);
        Assert.False(AniButton.IsClick);
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception || l.Text.Contains("no such sound boom", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pointer_flags_drive_the_visual_state()
    {
        var button = Button("A", Vector2.Zero, "");
        var image = button.GetComponent<Image>()!;
        Step();
        Backend.MovePointer(new Vector2(50, 50));
        Step(2);
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        Backend.PressPointer(new Vector2(50, 50));
        Step();
        Assert.Equal(SelectionState.Pressed, button.currentState);
        Backend.ReleasePointer(new Vector2(50, 50));
        Backend.MovePointer(new Vector2(400, 400));
        Step(20);
        Assert.Equal(SelectionState.Normal, button.currentState);
        Assert.Equal(button.Colors.NormalColor, image.CurrentTint);
    }

    [Fact]
    public void AniButton2_shrinks_while_pressed_or_plays_animator_states_and_gives_no_feedback_without_a_tint_or_swap()
    {
        var rt = Hit("B2", Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var b2 = rt.GameObject.AddComponent<AniButton2>();
        var press = new PointerEventData(EventSystem) { Button = PointerButton.Left };
        Step();
        b2.OnPointerDown(press);
        Assert.Equal(new Vector3(0.9f), rt.LocalScale);
        b2.OnPointerUp(press);
        Assert.Equal(Vector3.One, rt.LocalScale);
        b2.OnPointerClick(press);
        Assert.Contains(Logs, l => l.Text.Contains("*** OnPointerClick", StringComparison.Ordinal));

        var animator = rt.GameObject.AddComponent<StatePlayer>();
        b2.OnPointerDown(press);
        b2.OnPointerUp(press);
        Assert.Equal(["Pressed", "Selected"], animator.Played);
        Assert.Equal(Vector3.One, rt.LocalScale);

        foreach (var transition in new[] { Transition.None, Transition.Animation })
        {
            b2.Transition = transition;
            b2.OnPointerDown(press);
            b2.OnPointerUp(press);
        }
        Assert.Equal(2, animator.Played.Count);
    }

    [Fact]
    public void ButtonSound_gives_its_name_once_at_start()
    {
        var button = Button("A", Vector2.Zero, "");
        var sound = button.GameObject.AddComponent<ButtonSound>();
        sound.SoundName = "chime";
        Step();
        Assert.Equal("chime", button.SoundEffect);
        sound.SoundName = "later";
        Step();
        Assert.Equal("chime", button.SoundEffect);
    }

    public static TheoryData<string, float[], string> ClickSeries() => new()
    {
        // name, frame times of the taps (down at t, click at t + 0.05), what is raised by 2 s
        { "one click", [0.0f], "click@0.5" },
        { "two clicks 0.3 s apart", [0.0f, 0.3f], "double@0.5" },
        { "two clicks 0.6 s apart", [0.0f, 0.6f], "click@0.5,click@1.1" },
    };

    [Theory]
    [MemberData(nameof(ClickSeries))]
    public void ButtonExtension_reports_a_single_click_after_the_interval_and_a_double_click_once(string name, float[] taps, string expected)
    {
        Assert.NotEmpty(name);
        var ext = new GameObject("Ext").AddComponent<ButtonExtension>();
        var raised = new List<string>();
        var t = 0f;
        ext.onClick.AddListener(() => raised.Add($"click@{t:0.0}"));
        ext.onDoubleClick.AddListener(() => raised.Add($"double@{t:0.0}"));
        ext.onPress.AddListener(() => raised.Add("press"));
        var data = new PointerEventData(EventSystem);
        const float dt = 0.05f;
        for (var frame = 0; frame < 40; frame++, t += dt)
        {
            foreach (var tap in taps)
            {
                if (MathF.Abs(tap - t) < dt / 2) { ext.OnPointerDown(data); ext.OnPointerUp(data); ext.OnPointerClick(data); }
            }
            ext.Step(dt);
        }
        Assert.Equal(expected, string.Join(",", raised));
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 1)]
    public void ButtonExtension_long_press_fires_after_the_duration_and_its_release_is_no_click(bool once, int presses)
    {
        var ext = new GameObject("Ext").AddComponent<ButtonExtension>();
        ext.responseOnceByPress = once;
        var raised = new List<string>();
        ext.onClick.AddListener(() => raised.Add("click"));
        ext.onPress.AddListener(() => raised.Add("press"));
        var data = new PointerEventData(EventSystem);
        ext.OnPointerDown(data);
        for (var i = 0; i < 4; i++) ext.Step(0.125f); // held exactly 0.5 s: not yet longer than the duration
        Assert.Empty(raised);
        for (var i = 0; i < 5; i++) ext.Step(0.125f);
        ext.OnPointerUp(data);
        ext.OnPointerClick(data);
        for (var i = 0; i < 8; i++) ext.Step(0.125f);
        Assert.Equal(Enumerable.Repeat("press", presses), raised);
    }

    [Fact]
    public void EventTriggerListener_calls_its_callbacks_and_Add_reuses_the_one_there()
    {
        var rt = Hit("Item", Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var listener = EventTriggerListener.Add(rt.GameObject);
        Assert.Same(listener, EventTriggerListener.Add(rt.GameObject));
        var calls = new List<string>();
        listener.onDown = () => calls.Add("down");
        listener.onUp = () => calls.Add("up");
        listener.onClick = () => calls.Add("click");
        listener.onEventClick = e => calls.Add($"event {e.Position.X}");
        listener.Add(EventTriggerType.PointerClick, _ => calls.Add("entry"));
        Step();
        Tap(new Vector2(40, 40));
        Assert.Equal(["down", "up", "click", "event 40"], calls);
    }

    [Fact]
    public void UIDragEventPass_sends_a_gesture_to_the_container_of_its_direction_and_drops_jitter()
    {
        var parent = new GameObject("Parent").AddComponent<DragLog>();
        var grandfather = new GameObject("Grandfather").AddComponent<DragLog>();
        var pass = new GameObject("Item").AddComponent<UIDragEventPass>();
        pass.SetParentObj(parent.GameObject);
        pass.SetGrandFatherObj(grandfather.GameObject);

        void Gesture(params Vector2[] deltas)
        {
            var data = new PointerEventData(EventSystem) { Delta = deltas[0] };
            pass.OnBeginDrag(data);
            foreach (var d in deltas) { data.Delta = d; pass.OnDrag(data); }
            pass.OnEndDrag(data);
        }

        Gesture(new Vector2(1, 5), new Vector2(2, 4), new Vector2(6, 1));
        Assert.Equal("begin,drag(1,5),drag(2,4),drag(6,1),end", grandfather.Text);
        Assert.Equal("", parent.Text);

        grandfather.Events.Clear();
        Gesture(new Vector2(5, 1), new Vector2(1, 6), new Vector2(7, 2));
        Assert.Equal("begin,drag(5,1),drag(7,2),end", parent.Text);
        Assert.Equal("", grandfather.Text);

        parent.Events.Clear();
        // A wiggle under 3 pixels moves nothing; the container that was told of the begin is told of the end.
        Gesture(new Vector2(1, 0), new Vector2(-1, 1), new Vector2(1, 0));
        Assert.False(pass.isCancelClick);
        Assert.Equal("begin,end", parent.Text);
        Assert.Equal("", grandfather.Text);
    }

    private sealed class StatePlayer : Behaviour, IAnimationStatePlayer
    {
        public List<string> Played { get; } = [];

        public void Play(string stateName) => Played.Add(stateName);
    }

    private sealed class DragLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public string Text => string.Join(",", Events);

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData) => Events.Add($"drag({eventData.Delta.X},{eventData.Delta.Y})");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }
}
