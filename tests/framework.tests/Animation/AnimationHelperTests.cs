using Engine.Animation;
using Engine.Core;
using Engine.Graphics;
using Engine.Skeletal;
using Engine.UI;
using Zor.Tests.Resources;

namespace Zor.Tests.Animation;

public sealed class UserAnimationHelperTests : ResourceTestBase
{
    private static AnimationClip Clip(string name, float length) => new(name, length);

    [Fact]
    public void Play_marks_each_clip_once_and_a_removed_callback_falls_back_to_the_general_one()
    {
        var go = new GameObject("Hero");
        var anim = go.AddComponent<ClipAnimation>();
        anim.AddClip(Clip("jump", 0.2f));
        anim.AddClip(Clip("land", 0.2f));
        var calls = new List<string>();
        UserAnimationHelper.Play(anim, "jump", n => calls.Add("own " + n), null);
        UserAnimationHelper.Play(anim, "jump", n => calls.Add("own " + n), null);
        Assert.Single(anim.GetClip("jump")!.Events, e => e.FunctionName == "onComplete");
        Assert.Single(anim.GetClip("land")!.Events, e => e.FunctionName == "onComplete");
        Step(20);
        Assert.Equal(["own jump"], calls);

        var events = go.GetComponent<UserAnimationFrameEvent>()!;
        events.onCompleteCallback = n => calls.Add("general " + n);
        events.setCompleteCallback("jump", null);
        anim.Play("jump");
        Step(20);
        Assert.Equal(["own jump", "general jump"], calls);
    }

    [Fact]
    public void PlayTakeStart_reports_the_first_frame_before_frame_events_and_completion()
    {
        var go = new GameObject("Hero");
        var anim = go.AddComponent<ClipAnimation>();
        var clip = Clip("wave", 0.3f);
        clip.AddEvent(new Engine.Animation.AnimationEvent { Time = 0.1f, FunctionName = "onFrameEvent", StringParameter = "hand up" });
        anim.AddClip(clip);
        var calls = new List<string>();
        UserAnimationHelper.PlayTakeStart(anim, "wave", n => calls.Add("start " + n), n => calls.Add("done " + n), d => calls.Add("frame " + d));
        Step(30);
        Assert.Equal(["start wave", "frame hand up", "done wave"], calls);
        UserAnimationHelper.Play(null!, "wave", null, null);
    }

    [Fact]
    public void PlayAnimator_sends_every_clip_of_the_animator_to_the_same_callback_and_Stop_freezes_it()
    {
        var go = new GameObject("Door");
        var controller = new AnimatorController();
        controller.AddState("open", Clip("open", 0.1f)).NextOnEnd = "shut";
        controller.AddState("shut", Clip("shut", 0.1f));
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var calls = new List<string>();
        UserAnimationHelper.PlayAnimator(animator, "open", n => calls.Add(n), null);
        Step(20);
        Assert.Equal(["open", "shut"], calls);
        UserAnimationHelper.Stop(animator);
        Assert.False(animator.Enabled);
        UserAnimationHelper.PlayAnimator(animator, "open", n => calls.Add(n), null);
        Step(20);
        Assert.Equal(2, calls.Count);
    }
}

public sealed class SpineHelperTests : ResourceTestBase
{
    private const string Json = """
        { "atlas": { "image": "sheet", "regions": { "dot": { "x": 0, "y": 0, "width": 4, "height": 4 } } },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "s", "bone": "root", "attachment": "dot" } ],
          "attachments": { "s": { "dot": {} } },
          "animations": {
            "pop": { "events": [ { "time": 0.1, "name": "pop" } ], "duration": 0.2 },
            "idle": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 360 } ] } } } } }
        """;

    private static SkeletonData Data() => SkeletonJson.Read(Json, _ => new Texture2D(4, 4));

    private static GameObject UiSkeleton()
    {
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Fx", true);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<SkeletonGraphic>().Initialize(Data());
        return go;
    }

    [Fact]
    public void Play_and_Add_drive_the_UI_skeleton_with_or_without_a_callback()
    {
        var go = UiSkeleton();
        var done = new List<string>();
        SpineAnimationHelper.Play(go, 0, "pop", false, null);
        SpineAnimationHelper.Add(go, 0, "idle", true, 0, e => done.Add(e.Animation.Name));
        var state = go.GetComponent<SkeletonGraphic>()!.AnimationState!;
        Assert.Equal("pop", state.GetCurrent(0)!.Animation.Name);
        Step(20);
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
        Step(60);
        Assert.Equal(["idle"], done);

        var graphics = 0;
        SpineHelper.AddGrapicsCompleteListener(go.GetComponent<SkeletonGraphic>()!, _ => graphics++);
        Step(61);
        Assert.True(graphics >= 1);

        // Objects without a skeleton are left alone.
        var bare = new GameObject("Bare");
        SpineAnimationHelper.Play(bare, 0, "pop", false, _ => throw new InvalidOperationException("never"));
        SpineAnimationHelper.PlayAni(bare, 0, "pop", false, null);
        SpineHelper.AddCompleteListener(null!, _ => { });
    }

    [Fact]
    public void PlayAni_resets_the_world_skeleton_and_SpineEvents_relays_from_both_skeleton_kinds()
    {
        var go = UiSkeleton();
        var world = go.AddComponent<SkeletonAnimation>();
        world.Initialize(Data());
        world.AnimationState!.SetAnimation(0, "idle", true);
        Step(10);
        var relay = go.AddComponent<SpineEvents>();
        var heard = new List<string>();
        relay.AddEventCallback(heard.Add);
        Step();
        SpineAnimationHelper.PlayAni(go, 0, "pop", false, null);
        Assert.Equal(0f, world.Skeleton!.Bones[0].Rotation);
        SpineAnimationHelper.Play(go, 0, "pop", false, null);
        Step(20);
        Assert.Equal(["pop", "pop"], heard);
        relay.removeEventCallback(heard.Add);
    }

    [Theory]
    [InlineData("win", "EventManager:dispatchEvent(EventType.EVENT_ANIMATION_FRAME, 'win')")]
    [InlineData("it's", "EventManager:dispatchEvent(EventType.EVENT_ANIMATION_FRAME, 'it\\'s')")]
    [InlineData("a\\')os.exit()--", "EventManager:dispatchEvent(EventType.EVENT_ANIMATION_FRAME, 'a\\\\\\')os.exit()--')")]
    [InlineData("two\nlines", "EventManager:dispatchEvent(EventType.EVENT_ANIMATION_FRAME, 'two\\nlines')")]
    public void Event_names_always_reach_Lua_as_one_string(string name, string chunk) =>
        Assert.Equal(chunk, AnimationLuaEvent.ChunkFor(name));
}
