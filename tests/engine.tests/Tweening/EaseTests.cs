using Engine.Animation;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.01563f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.76563f)]
    [InlineData(Ease.InBounce, 0.5f, 0.23438f)]
    public void Eases_give_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
        }
    }

    [Fact]
    public void A_curve_interpolates_its_keys_smoothly_and_holds_its_ends()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5);
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(1f, curve.Evaluate(2f));

        var line = AnimationCurve.Linear(0, 10, 2, 30);
        Assert.Equal(15f, line.Evaluate(0.5f), 4);

        var bumpy = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        Assert.Equal(1f, bumpy.Evaluate(0.5f), 5);
        Assert.Equal(-1, bumpy.AddKey(0.5f, 3f));
    }
}

public sealed class SmoothingTests
{
    [Fact]
    public void Smooth_damping_closes_in_without_overshooting_and_respects_the_speed_cap()
    {
        var x = 0f;
        var v = 0f;
        var previous = 0f;
        for (var i = 0; i < 120; i++)
        {
            x = Smoothing.SmoothDamp(x, 100f, ref v, 0.3f, 1f / 60f);
            Assert.True(x >= previous && x <= 100f, $"step {i}: {x}");
            previous = x;
        }
        Assert.InRange(x, 99f, 100f);

        var capped = 0f;
        var cv = 0f;
        capped = Smoothing.SmoothDamp(capped, 1000f, ref cv, 0.1f, 50f, 0.1f);
        Assert.True(capped <= 5.01f, capped.ToString());
        Assert.Equal(7f, Smoothing.SmoothDamp(7f, 100f, ref cv, 0.3f, 0f));
    }
}
