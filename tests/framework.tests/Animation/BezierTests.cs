using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Zor.Tests.Resources;

namespace Zor.Tests.Animation;

public sealed class BezierLineToolTests
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 120)]
    [InlineData(12, 479001600)]
    public void Factorials(int v, int expected) => Assert.Equal(expected, BezierLineTool.CalculateJ(v));

    [Fact]
    public void Curve_points_distances_and_the_bending_control_match_hand_values()
    {
        var points = BezierLineTool.GetDrawBezirPoints([new(0, 0, 0), new(1, 2, 0), new(2, 0, 0)], 2)!;
        Assert.Equal(4, points.Count);
        Near(new(0, 0, 0), points[0]);
        Near(new(1, 1, 0), points[1]);
        Near(new(2, 0, 0), points[2]);
        Near(new(2, 0, 0), points[3]);
        Assert.Null(BezierLineTool.GetDrawBezirPoints([new(1, 1, 1)], 4));

        Assert.Equal(17f, BezierLineTool.GetDistance([new(0, 0, 0), new(3, 4, 0), new(3, 4, 12)]), 5);
        Assert.Equal(0f, BezierLineTool.GetDistance([new(3, 4, 0)]));
        Assert.Throws<ArgumentException>(() => BezierLineTool.GetDistance([]));

        Near(new(2, 2, 0), BezierLineTool.GetCorssControl(new(0, 0, 0), new(4, 0, 0), 1));
        // Degree 3 by the general formula equals the cubic by repeated interpolation.
        Near(new(2f, 1.5f, 0), BezierLineTool.CalculateP(3, 6, 0.5f, [new(0, 0, 0), new(0, 2, 0), new(4, 2, 0), new(4, 0, 0)]));
    }
}

public sealed class BezierMotionTests : ResourceTestBase
{
    private static RectTransform Card()
    {
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        var card = new GameObject("Card", true);
        card.Transform.SetParent(canvas.Transform, false);
        return (RectTransform)card.Transform;
    }

    [Fact]
    public void A_path_of_markers_gives_its_ends_and_the_cubic_between()
    {
        var go = new GameObject("Path");
        var path = go.AddComponent<BezierAnimation>();
        GameObject Marker(float x, float y)
        {
            var m = new GameObject("M");
            m.Transform.Position = new Vector3(x, y, 0);
            return m;
        }
        path.beginPoint = Marker(0, 0);
        path.beginControl = Marker(0, 2);
        path.endControl = Marker(4, 2);
        path.endPoint = Marker(4, 0);
        Assert.Equal(new Vector3(2f, 1.5f, 0), path.GetBezier(0.5f));
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(4, 0, 0)], path.GetBeziers(2));
        Assert.Equal(40, path.GetBeziers(40).Count);
        Step(2);
        Assert.False(go.ActiveSelf, "the path's own object only lays the path out and hides in play");
    }

    [Fact]
    public void The_demo_follows_the_path_once_and_stops_its_tweens_when_disabled()
    {
        var pathObject = new GameObject("Path");
        var path = pathObject.AddComponent<BezierAnimation>();
        GameObject Marker(float x, float y)
        {
            var m = new GameObject("M");
            m.Transform.Position = new Vector3(x, y, 0);
            return m;
        }
        (path.beginPoint, path.beginControl, path.endControl, path.endPoint) = (Marker(0, 0), Marker(0, 4), Marker(4, 4), Marker(4, 0));
        path.Time = 0.5f;
        var mover = new GameObject("Mover");
        mover.Transform.Position = new Vector3(9, 9, 9);
        mover.SetActive(false);
        var demo = mover.AddComponent<BezierAnimationDemo>();
        demo.IsLoop = false;
        demo.bezierAnimation = path;
        mover.SetActive(true);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Step(15);
        Assert.True(mover.Transform.Position.Y > 1f, "on its way along the arc");
        Step(30);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), mover.Transform.Position) < 1e-3f);
        demo.IsLoop = true;
        demo.Enabled = false;
        demo.Enabled = true;
        Step(5);
        demo.Enabled = false;
        var stopped = mover.Transform.Position;
        Step(10);
        Assert.Equal(stopped, mover.Transform.Position);
    }

    [Fact]
    public void A_card_flies_an_arc_lands_exactly_and_reports_once()
    {
        var card = Card();
        card.AnchoredPosition = new Vector2(0, 0);
        var done = 0;
        CardFlight.Fly(card, new Vector2(300, 0), 0.5f, Ease.Linear, 0.2f, () => done++);
        Step();
        Assert.True(CardFlight.IsFlying(card));
        StepUntil(() => card.AnchoredPosition.X >= 140f);
        // Flying right with a positive bend arcs upwards (to the left of travel).
        Assert.True(card.AnchoredPosition.Y > 30f, $"mid-flight height {card.AnchoredPosition.Y}");
        StepUntil(() => done > 0);
        Assert.Equal(new Vector2(300, 0), card.AnchoredPosition);
        Step(5);
        Assert.Equal(1, done);
        Assert.False(CardFlight.IsFlying(card));
    }

    [Fact]
    public void A_newer_flight_takes_over_from_where_the_card_is_and_the_old_one_still_reports()
    {
        var card = Card();
        var first = 0;
        var second = 0;
        CardFlight.Fly(card, new Vector2(100, 0), 1f, Ease.Linear, 0f, () => first++);
        Step(30);
        var midway = card.AnchoredPosition;
        Assert.InRange(midway.X, 20f, 80f);
        CardFlight.Fly(card, new Vector2(0, 100), 0.2f, () => second++);
        Assert.Equal(1, first);
        Step();
        Assert.True(Vector2.Distance(midway, card.AnchoredPosition) < 40f && card.AnchoredPosition.X < midway.X, $"no jump to the old target: {midway} to {card.AnchoredPosition}");
        StepUntil(() => second > 0);
        Assert.Equal(new Vector2(0, 100), card.AnchoredPosition);
        Assert.Equal(1, first);

        // A destroyed card still ends its flight's wait.
        var third = 0;
        CardFlight.Fly(card, new Vector2(50, 50), 1f, () => third++);
        Step();
        EngineObject.Destroy(card.GameObject);
        StepUntil(() => third > 0);
    }
}

public sealed class RotationTests : ResourceTestBase
{
    [Fact]
    public void ForeverRotation_waits_its_delay_then_turns_the_negative_way_and_never_with_no_time()
    {
        var spinner = new GameObject("Spinner");
        var spin = spinner.AddComponent<ForeverRotation>();
        spin.delayTime = 0.5f;
        var still = new GameObject("Still");
        still.AddComponent<ForeverRotation>().time = 0;
        Step(20);
        Assert.Equal(0f, spinner.Transform.LocalEulerAngles.Z, 3);
        Step(60);
        // 0.5 s into a 6 s turn of -360 degrees: about -30 degrees, shown as 330.
        var z = spinner.Transform.LocalEulerAngles.Z;
        Assert.True(z is > 300f and < 350f, $"z {z}");
        Assert.Equal(0f, still.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void RotateObject_turns_by_its_speed_times_the_frame_time()
    {
        var go = new GameObject("Wheel");
        go.AddComponent<RotateObject>().zSpeed = 60;
        Step(30);
        Assert.InRange(go.Transform.LocalEulerAngles.Z, 28f, 31f);
    }
}

public sealed class CullShadowTests : ResourceTestBase
{
    [Theory]
    [InlineData(0f, 0f, 0.4f, 0.1f)]
    [InlineData(-3f, 0f, 0f, 0f)]
    [InlineData(-1.5f, 0f, 0.2f, 0f)]
    [InlineData(3f, 0f, 0.8f, 3.1f)]
    [InlineData(0f, -0.5f, 0.4f, 0f)]
    [InlineData(0f, 0.5f, 0.4f, 0.6f)]
    public void The_shadow_fades_with_the_height_of_its_caster_and_sets_its_depth(float parentZ, float ownZ, float alpha, float zPosition)
    {
        var caster = new GameObject("Card");
        caster.Transform.Position = new System.Numerics.Vector3(0, 0, parentZ);
        var shadow = new GameObject("Shadow");
        shadow.Transform.SetParent(caster.Transform, false);
        shadow.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, ownZ);
        var renderer = shadow.AddComponent<Engine.Rendering.SpriteRenderer>();
        shadow.AddComponent<CullShadow>();
        Step();
        Assert.Equal(alpha, renderer.Color.A, 4);
        Assert.Equal(0f, renderer.Color.R);
        Assert.Equal(zPosition, renderer.Material.GetFloat(CullShadow.ZPositionProperty), 4);
    }
}
