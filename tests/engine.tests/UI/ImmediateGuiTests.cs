using System.Numerics;
using Engine.Core;
using Engine.Tests.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImmediateGuiTests : EngineTestBase
{
    [Fact]
    public void Labels_draw_in_the_next_frame_and_only_inside_on_gui()
    {
        GUI.Font = Engine.Graphics.Font.LoadFromFile(FontFixture.Latin);
        var overlay = new GameObject("Overlay").AddComponent<FrameRateLabel>();
        Step(3);

        var gui = Backend.LastFrame.Where(c => c.Source == "GUI").ToList();
        Assert.Equal(2, gui.Count);
        // The box sits 10 pixels below the top of the 1136-pixel screen.
        Assert.Equal(1126, gui[0].Vertices.Max(v => v.Position.Y), 3);
        Assert.Equal(3 * 4, gui[1].Vertices.Length); // "FPS" has three glyphs
        Assert.Equal(GUI.Font!.Atlas, gui[1].Texture);
        Assert.All(gui[1].Vertices, v => Assert.Equal(new Color32(255, 128, 0, 255), v.Color));
        Assert.Throws<InvalidOperationException>(() => GUI.Label(new Rect(0, 0, 10, 10), "x"));

        overlay.Enabled = false;
        Step(2);
        Assert.DoesNotContain(Backend.LastFrame, c => c.Source == "GUI");
    }

    [Fact]
    public void Laid_out_controls_flow_down_and_answer_clicks_and_typing()
    {
        var panel = new GameObject("Panel").AddComponent<Panel>();
        Step();
        var button = panel.ButtonRect;
        Assert.True(button.Y >= panel.LabelRect.YMax, $"{button} below {panel.LabelRect}");
        Assert.True(panel.FieldRect.Y >= button.YMax);

        // Screen positions are from the bottom-left; GUI rectangles from the top-left.
        Vector2 ToScreen(Rect r) => new(r.Center.X, Engine.Core.Screen.Height - r.Center.Y);
        Backend.PressPointer(ToScreen(button));
        Backend.ReleasePointer(ToScreen(button));
        Step(2);
        Assert.Equal(1, panel.Clicks);

        Backend.PressPointer(ToScreen(panel.FieldRect));
        Backend.ReleasePointer(ToScreen(panel.FieldRect));
        Backend.Enqueue(s => s.TypedText = "ok");
        Step(3);
        Assert.Equal("ok", panel.Text);

        Backend.PressPointer(ToScreen(panel.ToggleRect));
        Backend.ReleasePointer(ToScreen(panel.ToggleRect));
        Step(2);
        Assert.True(panel.On);
    }

    [Fact]
    public void The_wheel_scrolls_a_scroll_view_within_its_content()
    {
        var list = new GameObject("List").AddComponent<LongList>();
        Step(2);
        Assert.Equal(0f, list.Scroll.Y);
        Assert.Equal(new Rect(0, 0, 200, 100), list.View);

        Backend.MovePointer(new Vector2(50, Engine.Core.Screen.Height - 50));
        Backend.Scroll(-3);
        Step(2);
        Assert.Equal(3 * GUI.LineHeight, list.Scroll.Y, 3);

        for (var i = 0; i < 40; i++) Backend.Scroll(-3);
        Step(42);
        Assert.Equal(list.ContentHeight - 100, list.Scroll.Y, 1);
    }

    private sealed class LongList : Behaviour
    {
        public Vector2 Scroll;
        public Rect View;
        public float ContentHeight;

        protected internal override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(0, 0, 200, 300));
            Scroll = GUILayout.BeginScrollView(Scroll, GUILayout.Height(100));
            View = GUILayoutUtility.GetLastRect();
            for (var i = 0; i < 20; i++)
            {
                GUILayout.Label("Row " + i);
                ContentHeight = GUILayoutUtility.GetLastRect().YMax;
            }
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        }
    }

    private sealed class FrameRateLabel : Behaviour
    {
        private readonly GUIStyle style = new() { FontSize = 20, TextColor = new Color(1f, 0.5f, 0f) };

        protected internal override void OnGUI()
        {
            GUI.Box(new Rect(10, 10, 100, 30));
            GUI.Label(new Rect(12, 12, 100, 30), "FPS", style);
        }
    }

    private sealed class Panel : Behaviour
    {
        public Rect LabelRect, ButtonRect, FieldRect, ToggleRect;
        public int Clicks;
        public string Text = string.Empty;
        public bool On;

        protected internal override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 400));
            GUILayout.Label("Debug");
            LabelRect = Last();
            if (GUILayout.Button("Press", GUILayout.Height(40))) Clicks++;
            ButtonRect = Last();
            Text = GUILayout.TextField(Text);
            FieldRect = Last();
            On = GUILayout.Toggle(On, "Switch");
            ToggleRect = Last();
            GUILayout.EndArea();
        }

        private static Rect Last() => GUILayoutUtility.GetLastRect();
    }
}
