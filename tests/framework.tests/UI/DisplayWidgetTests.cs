/*
 * Checks the display widgets ProgressBar, ImageNumber, GradientEffect, UserWidget and ShowFPS by
 * their visible results: sizes, positions, colours and counters. Each test builds its widget in
 * the headless world of the base class, then drives it by direct calls such as StepAnimation,
 * ModifyMesh or Count, so time advances by exact amounts. Step comes in where a component has to
 * go through frames before it is measured.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;

namespace Zor.Tests.UI;

public sealed class DisplayWidgetTests : WidgetTestBase
{
    private ProgressBar Bar(out RectTransform bar)
    {
        // The bar is built 50 wide on purpose: widths asserted later come from the widget, not
        // from this rectangle.
        bar = Hit("Fill", Canvas.Transform, Vector2.Zero, new Vector2(50, 12));
        var progress = new GameObject("Progress").AddComponent<ProgressBar>();
        progress.targetBar = bar.GameObject;
        return progress;
    }

    [Theory]
    [InlineData(0.8f, 0f, 0.8f, 1f)]
    [InlineData(0.8f, 150f, 0.8f, 1f)]
    [InlineData(1.5f, 2f, 1f, 2f)]
    public void ProgressTo_animates_linearly_to_the_clamped_value_over_its_duration(float to, float duration, float target, float seconds)
    {
        // The middle value is traced from 0.2: a target of 0.8 gives 0.5, and 1.5 clamped to 1
        // gives 0.6. Durations of 0 and 150 both play in one second, while 2 is kept as two
        // seconds.
        var progress = Bar(out _);
        progress.progress = 0.2f;
        progress.ProgressTo(to, duration);
        Assert.Equal(0.2f, progress.progress);
        progress.StepAnimation(seconds / 2);
        Assert.Equal(0.2f + (target - 0.2f) / 2, progress.progress, 4);
        // Stopping a millisecond short proves that the animation is still playing just before its
        // end; the next step must finish it exactly on the target.
        progress.StepAnimation(seconds / 2 - 0.001f);
        Assert.True(progress.playing);
        progress.StepAnimation(0.001f);
        Assert.False(progress.playing);
        Assert.Equal(target, progress.progress);
    }

    [Fact]
    public void A_left_to_right_bar_is_its_share_of_maxLangth_wide_and_keeps_its_height_and_a_circle_fills()
    {
        var progress = Bar(out var bar);
        Step();
        // A quarter gives 25, so the full width is 100 although the rectangle started at 50.
        progress.progress = 0.25f;
        Assert.Equal(new Vector2(25, 12), bar.SizeDelta);
        progress.progress = 7f;
        Assert.Equal(new Vector2(100, 12), bar.SizeDelta);

        progress.derection = ProgressBar.Derection.CIRCLE;
        progress.progress = 0.4f;
        Assert.Equal(0.4f, bar.GetComponent<Image>()!.FillAmount);

        progress.easeType = ProgressBar.Ease.SineInOut;
        progress.ProgressTo(1f, 1f);
        var values = new List<float>();
        // The run starts at 0.4. Ten float steps of 0.1 do not add up to exactly 1, yet the last
        // value has to be exactly 1.
        for (var i = 0; i < 10; i++) { progress.StepAnimation(0.1f); values.Add(progress.progress); }
        Assert.Equal(values.Order(), values); // the eased curve never runs back
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void ImageNumber_lays_its_characters_out_centred_and_leaves_blanks_for_unknown_ones()
    {
        var digits = new Texture2D(200, 20);
        var holder = Rect("Score", Canvas.Transform, new Vector2(100, 100), new Vector2(10, 10));
        var number = holder.GameObject.AddComponent<ImageNumber>();
        for (var i = 0; i < 10; i++) number.FontAtlas.Add(Sprite.Create(digits, new Rect(i * 20, 0, 20, 20), new Vector2(0.5f, 0.5f)));
        // This child is not one of the characters; the count of 3 below shows that setting the
        // text removes it.
        new GameObject("Stray", rectTransform: true).Transform.SetParent(holder, false);

        number.text = "12 3";
        // Three 20-wide digits and a 5-wide blank make 65. Centred, the row starts at -32.5, so
        // the digit centres fall at -22.5, -2.5 and, past the blank, 22.5.
        Assert.Equal(new Vector2(65, 20), holder.SizeDelta);
        Assert.Equal(["1", "2", "3"], number.characters.Select(c => c.Name));
        Assert.Equal([-22.5f, -2.5f, 22.5f], number.characters.Select(c => ((RectTransform)c.Transform).AnchoredPosition.X));
        Assert.Equal(3, holder.ChildCount);
        Assert.Equal("12 3", number.TextString);

        // Without a sprite for 9, "99" becomes two blanks of 5 each: width 10 and no children.
        number.FontAtlas.RemoveAt(9);
        number.SetString("99");
        Assert.Equal(0, holder.ChildCount);
        Assert.Equal(10, holder.SizeDelta.X);

        // With no RectTransform the widget picks the SPRITE type and lays out in world units,
        // where the 20-pixel digits stand 0.2 apart.
        var world = new GameObject("WorldScore").AddComponent<ImageNumber>();
        world.FontAtlas.AddRange(number.FontAtlas);
        world.SetString("10");
        Assert.Equal(ImageNumber.ImageNumberType.SPRITE, world.type);
        Assert.Equal([-0.1f, 0.1f], world.characters.Select(c => c.Transform.LocalPosition.X));
    }

    [Fact]
    public void GradientEffect_colours_the_mesh_from_bottom_to_top_and_a_flat_mesh_takes_the_bottom_colour()
    {
        var effect = Hit("Panel", Canvas.Transform, Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<GradientEffect>();
        effect.topColor = new Color32(255, 0, 0, 255);
        effect.bottomColor = new Color32(0, 0, 255, 255);
        var vh = new VertexHelper();
        vh.AddRect(new Vector2(0, 0), new Vector2(100, 100), Vector2.Zero, Vector2.One, Color32.White);
        effect.ModifyMesh(vh);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.All(stream, v => Assert.Equal(v.Position.Y > 50 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), v.Color));

        // Top and bottom coincide here, so the height to interpolate over is zero and the bottom
        // colour must win.
        var flat = new VertexHelper();
        flat.AddRect(new Vector2(0, 5), new Vector2(100, 5), Vector2.Zero, Vector2.One, Color32.White);
        effect.ModifyMesh(flat);
        stream.Clear();
        flat.GetUIVertexStream(stream);
        Assert.All(stream, v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));

        var empty = new VertexHelper();
        effect.ModifyMesh(empty);
        Assert.Equal(0, empty.CurrentVertCount);
    }

    [Theory]
    [InlineData(UserWidget.UserPivot.MAX, 5.0f, 5.5f)]
    [InlineData(UserWidget.UserPivot.MIN, -5.0f, -5.5f)]
    [InlineData(UserWidget.UserPivot.PERCENT, 5.68f, 6.18f)]
    [InlineData(UserWidget.UserPivot.MID, 5.0f, 5.0f)]
    public void UserWidget_keeps_its_edge_distance_on_a_wider_screen_once(UserWidget.UserPivot pivot, float x, float expected)
    {
        // The width is static, so it is put back in the finally block; otherwise later tests would
        // inherit 12.36.
        var old = UserWidget.AdjustDesginWidth;
        UserWidget.AdjustDesginWidth = 12.36f;
        try
        {
            var go = new GameObject("Widget");
            go.Transform.LocalPosition = new Vector3(x, 1, 0);
            var widget = go.AddComponent<UserWidget>();
            widget.x = pivot;
            Step();
            // Calling this after the step must not shift the widget a second time. The expected
            // values fit a base width of 11.36: one extra unit moves an edge by 0.5, and 5.68 x
            // 12.36 / 11.36 = 6.18.
            widget.AdjustWidget();
            Assert.Equal(expected, go.Transform.LocalPosition.X, 4);
            Assert.Equal(1, go.Transform.LocalPosition.Y);
        }
        finally
        {
            UserWidget.AdjustDesginWidth = old;
        }
    }

    [Fact]
    public void ShowFPS_measures_frames_over_the_time_past_two_seconds()
    {
        var fps = new GameObject("FPS").AddComponent<ShowFPS>();
        // 119 frames add up to about 1.993 seconds, still under two. The 120th brings 2.01, so the
        // rate is 120 / 2.01 = 59.7 and the frame count restarts.
        for (var i = 0; i < 119; i++) fps.Count(2.01f / 120);
        Assert.Equal(0, fps.m_FPS);
        fps.Count(2.01f / 120);
        Assert.Equal(59.7f, fps.m_FPS, 1);
        Assert.Equal(0, fps.m_FrameCount);
    }
}
