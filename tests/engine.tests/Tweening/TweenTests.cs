using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : EngineTestBase
{
    private float value;

    private Tweener<float> Linear(float end, float duration)
    {
        var t = Tween.To(() => value, v => value = v, end, duration);
        t.SetEase(Ease.Linear);
        return t;
    }

    private List<float> Run(int frames, float dt = 0.25f)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            Step(1, dt);
            seen.Add(MathF.Round(value, 3));
        }
        return seen;
    }

    [Fact]
    public void A_tween_moves_from_the_value_at_start_to_the_end_and_completes_once()
    {
        value = 2;
        var completed = 0;
        var updates = 0;
        Linear(6, 1f).OnComplete(() => completed++).OnUpdate(() => updates++);

        Assert.Equal([3f, 4f, 5f, 6f, 6f], Run(5));
        Assert.Equal(1, completed);
        Assert.Equal(4, updates);
        Assert.Equal(0, TweenRunner.ActiveCount);
    }

    [Fact]
    public void Relative_tweens_add_to_the_start_and_from_tweens_play_towards_the_current_value()
    {
        value = 10;
        Tween.To(() => value, v => value = v, 5f, 1f).SetRelative().SetEase(Ease.Linear);
        Assert.Equal([11.25f, 12.5f, 13.75f, 15f], Run(4));

        value = 10;
        Tween.To(() => value, v => value = v, 0f, 1f).From().SetEase(Ease.Linear);
        Assert.Equal([2.5f, 5f, 7.5f, 10f], Run(4));
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        value = 0;
        var tween = Linear(10, 1f);
        tween.SetDelay(0.5f);
        Step(1, 0.25f);
        Assert.False(tween.IsStarted);
        value = 6; // someone else moved it during the delay

        Assert.Equal([6f, 7f, 8f, 9f, 10f], Run(5));
    }

    [Fact]
    public void Restart_loops_jump_back_and_yoyo_loops_come_back()
    {
        value = 0;
        var steps = 0;
        Linear(4, 1f).SetLoops(2).OnStepComplete(() => steps++);
        Assert.Equal([1f, 2f, 3f, 0f, 1f, 2f, 3f, 4f, 4f], Run(9));
        Assert.Equal(2, steps);

        value = 0;
        Linear(4, 1f).SetLoops(2, LoopType.Yoyo);
        Assert.Equal([1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f, 0f], Run(9));
    }

    [Fact]
    public void An_endless_loop_runs_until_killed()
    {
        value = 0;
        var tween = Linear(1, 0.5f).SetLoops(-1);
        Run(40);
        Assert.True(tween.IsPlaying);
        Assert.Equal(1, TweenRunner.KillAll());
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void A_sequence_plays_appended_joined_inserted_tweens_intervals_and_callbacks_on_time()
    {
        float a = 0, b = 0, c = 0;
        var calls = new List<(string What, float At)>();
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tween.To(() => b, v => b = v, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add(("callback", Time.TimeSeconds)))
            .Append(Tween.To(() => c, v => c = v, 4f, 1f).SetEase(Ease.Linear))
            .Insert(0.25f, Tween.DelayedCall(0f, () => calls.Add(("inserted", Time.TimeSeconds))));
        seq.OnComplete(() => calls.Add(("complete", Time.TimeSeconds)));
        Assert.Equal(2.5f, seq.Duration);

        Step(1, 0.25f);
        Assert.Equal((0.25f, 1f), (a, b));
        Step(1, 0.25f);
        Assert.Equal((0.5f, 2f), (a, b));
        Step(2, 0.25f);
        Assert.Equal(1f, a);
        Assert.Equal(0f, c, 4);
        Step(2, 0.25f);
        Assert.Equal(0f, c, 4);
        Step(2, 0.25f);
        Assert.Equal(2f, c, 4);
        Step(3, 0.25f);
        Assert.Equal(4f, c);

        Assert.Equal([("inserted", 0.25f), ("callback", 1.5f), ("complete", 2.5f)], calls);
        Assert.Equal(0, TweenRunner.ActiveCount);
    }

    [Fact]
    public void A_looping_sequence_restarts_its_children_from_their_first_start_values()
    {
        var p = Vector2.Zero;
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => p, v => p = v, new Vector2(1, 0), 0.5f).SetEase(Ease.Linear))
            .Append(Tween.To(() => p, v => p = v, new Vector2(1, 1), 0.5f).SetEase(Ease.Linear));
        seq.SetLoops(2);
        var seen = new List<Vector2>();
        for (var i = 0; i < 5; i++) { Step(1, 0.25f); seen.Add(p); }

        Assert.Equal([new(0.5f, 0), new(1, 0), new(1, 0.5f), new(0, 0), new(0.5f, 0)], seen);
    }

    [Fact]
    public void Killing_stops_without_completing_and_only_for_the_target_given()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var completed = new List<string>();
        a.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("a"));
        b.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("b"));
        Step(1, 0.25f);

        Assert.Equal(1, a.GameObject.KillTweens());
        Step(1, 0.25f);
        Assert.Equal(2.5f, a.LocalPosition.X, 3);
        Assert.Equal(5f, b.LocalPosition.X, 3);
        Assert.False(TweenRunner.IsTweening(a));
        Assert.True(TweenRunner.IsTweening(b));

        Assert.Equal(1, TweenRunner.Kill(b, complete: true));
        Assert.Equal(10f, b.LocalPosition.X, 3);
        Assert.Equal(["b"], completed);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_dropped_quietly()
    {
        var go = new GameObject("Gone");
        var tween = go.Transform.TweenScale(2f, 1f);
        Step(1, 0.25f);
        EngineObject.DestroyImmediate(go);
        Step(1, 0.25f);
        Assert.True(tween.IsKilled);
        Assert.DoesNotContain(Logs, l => l.Kind >= LogKind.Warning);
    }

    [Fact]
    public void Callback_errors_are_logged_with_the_prefix_and_the_tween_goes_on()
    {
        value = 0;
        var tween = Linear(1, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var completed = false;
        tween.OnComplete(() => completed = true);
        Step(2, 0.25f);

        Assert.True(completed);
        Assert.Equal(1f, value);
        var lines = Logs.Where(l => l.Text.StartsWith(TweenRunner.ErrorPrefix)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogKind.Warning, l.Kind));
        Assert.Contains("OnUpdate: InvalidOperationException: boom", lines[0].Text);
    }

    [Fact]
    public void A_target_that_throws_kills_its_tween_and_spares_the_others()
    {
        var other = 0f;
        var broken = Tween.To(() => 0f, _ => throw new ObjectDisposedException("target"), 1f, 1f);
        Tween.To(() => other, v => other = v, 1f, 0.5f).SetEase(Ease.Linear);
        Step(2, 0.25f);

        Assert.True(broken.IsKilled);
        Assert.Equal(1f, other);
        Assert.Single(Logs, l => l.Text.StartsWith(TweenRunner.ErrorPrefix + "target update"));
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        Step(2, 0.25f);
        Assert.Equal((0f, 0.5f), (scaled, unscaled));
    }

    [Fact]
    public void Tweens_made_by_callbacks_start_after_the_walk()
    {
        value = 0;
        float second = 0;
        Linear(1, 0.25f).OnComplete(() => Tween.To(() => second, v => second = v, 1f, 0.5f).SetEase(Ease.Linear));
        Step(1, 0.25f);
        Assert.Equal(0f, second);
        Step(1, 0.25f);
        Assert.Equal(0.5f, second);
    }

    [Fact]
    public void Curves_ease_paths_follow_their_length_and_rotations_can_turn_past_360()
    {
        value = 0;
        Linear(1, 1f).SetEase(new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)));
        Step(1, 0.25f);
        Assert.Equal(0.15625f, value, 4);

        var mover = new GameObject("Mover").Transform;
        mover.TweenPath([new Vector3(10, 0, 0), new Vector3(10, 30, 0)], 1f).SetEase(Ease.Linear);
        Step(2, 0.25f);
        Assert.True(Vector3.Distance(new Vector3(10, 10, 0), mover.Position) < 1e-3f, mover.Position.ToString());

        var pointer = new GameObject("Pointer").Transform;
        pointer.TweenPath([new Vector3(0, 0, 10), new Vector3(10, 0, 10)], 1f, orientAlongPath: true).SetEase(Ease.Linear);
        Step(3, 0.25f); // on the second segment, heading along +x
        var facing = Vector3.Transform(Vector3.UnitZ, pointer.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, facing) < 1e-3f, facing.ToString());

        var spinner = new GameObject("Spinner").Transform;
        var angles = new List<float>();
        spinner.TweenLocalRotation(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1)
            .OnUpdate(() => angles.Add(MathF.Round(spinner.LocalEulerAngles.Z)));
        Step(5, 0.25f);
        Assert.Equal([270f, 180f, 90f, 0f, 270f], angles);
    }
}
