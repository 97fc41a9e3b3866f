using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>Records clip events by method, with the frame they arrived in.</summary>
public sealed class EventRecorder : Behaviour
{
    public List<string> Calls { get; } = [];

    public void Mark(string data) => Calls.Add($"{data}@{Time.FrameCount}");

    public void Ping() => Calls.Add($"ping@{Time.FrameCount}");
}

public sealed class ClipAnimationTests : EngineTestBase
{
    private static AnimationClip Clip(string name, float length, WrapMode wrap, params (float Time, string Data)[] marks)
    {
        var clip = new AnimationClip(name, length) { WrapMode = wrap };
        foreach (var (t, d) in marks) clip.AddEvent(new AnimationEvent { Time = t, FunctionName = "Mark", StringParameter = d });
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, length, 10));
        return clip;
    }

    [Theory]
    // frame time, expected calls with the frame each arrives in (frame 1 is the first step after Play)
    [InlineData(0.1f, "start@1,mid@5,end@10")]
    [InlineData(0.3f, "start@1,mid@2,end@4")]
    [InlineData(1f / 3f, "start@1,mid@2,end@3")]
    public void Start_frame_and_end_events_arrive_in_order_even_when_a_frame_jumps_over_them(float dt, string expected)
    {
        var go = new GameObject("Mover");
        var recorder = go.AddComponent<EventRecorder>();
        var anim = go.AddComponent<ClipAnimation>();
        anim.AddClip(Clip("walk", 1f, WrapMode.Once, (0f, "start"), (0.5f, "mid"), (1f, "end")));
        anim.Play("walk");
        var frame0 = Time.FrameCount;
        Step(15, dt);
        var calls = recorder.Calls.Select(c =>
        {
            var at = c.IndexOf('@');
            return c[..at] + "@" + (int.Parse(c[(at + 1)..]) - frame0);
        });
        Assert.Equal(expected, string.Join(",", calls));
        Assert.Equal(10f, go.Transform.LocalPosition.X, 4);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_fires_every_loop_once_even_over_a_long_frame()
    {
        var go = new GameObject("Spinner");
        var recorder = go.AddComponent<EventRecorder>();
        var anim = go.AddComponent<ClipAnimation>();
        anim.AddClip(Clip("spin", 0.5f, WrapMode.Loop, (0f, "s"), (0.5f, "e")));
        anim.Play("spin");
        Step(1, 0.1f);
        anim.Sample(1.2f);   // t = 1.3 in one step: loops 0, 1 and 2 begin, loops 0 and 1 end
        Assert.Equal(["s", "e", "s", "e", "s"], recorder.Calls.Select(c => c[..c.IndexOf('@')]));
        Assert.True(anim.IsPlaying);

        // A once-clip sampled past its end in one jump still fires all its events, in order.
        var once = new GameObject("Once");
        var rec = once.AddComponent<EventRecorder>();
        var clip = once.AddComponent<ClipAnimation>();
        clip.AddClip(Clip("hop", 1f, WrapMode.Once, (0f, "a"), (0.5f, "b"), (1f, "c")));
        clip.Play("hop");
        clip.Sample(5f);
        Assert.Equal(["a", "b", "c"], rec.Calls.Select(c => c[..c.IndexOf('@')]));
    }

    [Fact]
    public void Events_call_every_component_with_the_method_and_a_missing_receiver_is_reported()
    {
        var go = new GameObject("Two");
        var a = go.AddComponent<EventRecorder>();
        var b = go.AddComponent<EventRecorder>();
        Assert.Equal(2, ClipEventDispatch.Send(go, new AnimationEvent { FunctionName = "Ping" }));
        Assert.Single(a.Calls);
        Assert.Single(b.Calls);
        Assert.Equal(0, ClipEventDispatch.Send(go, new AnimationEvent { FunctionName = "Nobody" }));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("'Nobody'"));
    }

    [Fact]
    public void An_animator_moves_on_at_the_end_of_a_clip_and_freezes_when_disabled()
    {
        var go = new GameObject("Door");
        var recorder = go.AddComponent<EventRecorder>();
        var controller = new AnimatorController();
        controller.AddState("open", Clip("open", 0.2f, WrapMode.Once, (0.2f, "opened"))).NextOnEnd = "idle";
        controller.AddState("idle", Clip("idle", 1f, WrapMode.Loop, (0f, "idle")));
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        Step(20, 0.05f);
        Assert.Equal("idle", animator.CurrentState!.Name);
        Assert.Equal(["opened", "idle"], recorder.Calls.Select(c => c[..c.IndexOf('@')]));
        animator.Enabled = false;
        var x = go.Transform.LocalPosition.X;
        Step(10, 0.05f);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.Throws<ArgumentException>(() => new AnimationClip("c", 1).SetCurve("", "colour", AnimationCurve.Constant(0, 1, 1)));
    }
}
