using System.Numerics;
using Engine.Core;
using Engine.Skeletal;

namespace Engine.Tests.Skeletal;

public sealed class SkeletonPoseTests
{
    private static void Near(float expected, float actual, string what) => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    // skeleton x, y, scale; root rotation; arm rotation -> hand world x, y and its x axis in degrees
    [InlineData(0f, 0f, 1f, 0f, 90f, 10f, 10f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 20f, 0f, 0f)]
    [InlineData(5f, -5f, 1f, 90f, 0f, 5f, 15f, 90f)]
    [InlineData(0f, 0f, 2f, 0f, 90f, 20f, 20f, 90f)]
    [InlineData(0f, 0f, 1f, 45f, 45f, 7.0711f, 17.0711f, 90f)]
    public void Bone_world_transforms_follow_their_parents(float sx, float sy, float scale, float rootRotation, float armRotation, float handX, float handY, float handAngle)
    {
        var skeleton = new Skeleton(SkeletonFixture.Read()) { X = sx, Y = sy, ScaleX = scale, ScaleY = scale };
        skeleton.FindBone("root")!.Rotation = rootRotation;
        skeleton.FindBone("arm")!.Rotation = armRotation;
        skeleton.UpdateWorldTransform();
        var hand = skeleton.FindBone("hand")!;
        Near(handX, hand.WorldX, "hand x");
        Near(handY, hand.WorldY, "hand y");
        Near(handAngle, hand.WorldRotationX, "hand angle");
    }

    [Fact]
    public void A_scaled_bone_stretches_its_attachment_along_its_own_axis()
    {
        var skeleton = new Skeleton(SkeletonFixture.Read());
        skeleton.UpdateWorldTransform();
        // The hand points up (arm turned 90) and is scaled 2 along its x: the 4 x 2 dot becomes 4 wide and 8 tall on screen.
        var corners = new List<Vector2>();
        SkeletonMesh.ForEachQuad(skeleton, Color.White, (_, c, _, _) => corners.AddRange(c.ToArray()));
        Assert.Equal(4, corners.Count);
        Near(8f, corners.Max(c => c.Y) - corners.Min(c => c.Y), "height");
        Near(2f, corners.Max(c => c.X) - corners.Min(c => c.X), "width");
        Near(10f, corners.Average(c => c.X), "centre x");
        Near(10f, corners.Average(c => c.Y), "centre y");
    }

    [Theory]
    [InlineData("linear", 0f, 90f)]
    [InlineData("linear", 0.5f, 135f)]
    [InlineData("linear", 1f, 180f)]
    [InlineData("linear", 3f, 180f)]
    public void Rotation_keys_add_to_the_setup_angle_linearly(string animation, float time, float expectedArm)
    {
        var data = SkeletonFixture.Read();
        var skeleton = new Skeleton(data);
        data.FindAnimation(animation)!.Apply(skeleton, time, false, 1f, MixBlend.Setup);
        Near(expectedArm, skeleton.FindBone("arm")!.Rotation, "arm rotation");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.99f, 0f, 0f)]
    [InlineData(1f, 10f, 20f)]
    public void Stepped_keys_hold_until_the_next_key(float time, float x, float y)
    {
        var data = SkeletonFixture.Read();
        var skeleton = new Skeleton(data);
        data.FindAnimation("stepped")!.Apply(skeleton, time, false, 1f, MixBlend.Setup);
        var arm = skeleton.FindBone("arm")!;
        Near(10f + x, arm.X, "x");
        Near(y, arm.Y, "y");
    }

    [Theory]
    // An ease-in-out Bezier: slow at the ends, half way at the middle, exact at the keys.
    [InlineData(0f, 2f)]
    [InlineData(0.2f, 2.056f)]
    [InlineData(1f, 4f)]
    [InlineData(1.8f, 5.944f)]
    [InlineData(2f, 6f)]
    public void Bezier_keys_ease_between_exact_keys(float time, float scaleX)
    {
        var data = SkeletonFixture.Read();
        var skeleton = new Skeleton(data);
        data.FindAnimation("bezier")!.Apply(skeleton, time, false, 1f, MixBlend.Setup);
        Assert.True(MathF.Abs(scaleX - skeleton.FindBone("hand")!.ScaleX) < 0.03f, $"scale at {time}: {skeleton.FindBone("hand")!.ScaleX}");
    }

    [Fact]
    public void Colour_and_attachment_keys_tint_swap_and_hide_the_slot()
    {
        var data = SkeletonFixture.Read();
        var skeleton = new Skeleton(data);
        var look = data.FindAnimation("look")!;
        var slot = skeleton.FindSlot("tip")!;
        look.Apply(skeleton, 0.25f, false, 1f, MixBlend.Setup);
        Assert.Equal("dot", slot.Attachment!.Name);
        Near(0.75f, slot.Color.A, "alpha");
        look.Apply(skeleton, 0.6f, false, 1f, MixBlend.Setup);
        Assert.Equal("ring", slot.Attachment!.Name);
        look.Apply(skeleton, 0.8f, false, 1f, MixBlend.Setup);
        Assert.Null(slot.Attachment);
        skeleton.SetToSetupPose();
        Assert.Equal("dot", slot.Attachment!.Name);
    }

    [Theory]
    [InlineData("""{"bones": [{"name": "a", "parent": "b"}]}""", "not listed before it")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "x"}]}""", "does not exist")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"x": {"bones": {"a": {"spin": [{"time": 0}]}}}}}""", "\"rotate\"")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"x": {"bones": {"a": {"rotate": [{"time": 1}, {"time": 0}]}}}}}""", "time order")]
    [InlineData("""{"bones": [{"name": "a", "x": "left"}]}""", "must be a number")]
    [InlineData("""{"atlas": {"image": "missing"}, "bones": []}""", "could not be loaded")]
    [InlineData("""not json""", "not valid JSON")]
    public void Bad_skeleton_files_are_refused_with_the_reason(string json, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => SkeletonJson.Read(json, _ => null));
        Assert.Contains(reason, ex.Message);
    }
}

public sealed class AnimationStateTests
{
    private readonly SkeletonData data = SkeletonFixture.Read();
    private readonly List<string> log = [];

    private AnimationState NewState(float defaultMix = 0f)
    {
        var state = new AnimationState(new AnimationStateData(data) { DefaultMix = defaultMix });
        state.Start += e => log.Add("start " + e);
        state.Complete += e => log.Add("complete " + e);
        state.End += e => log.Add("end " + e);
        state.Event += (_, e) => log.Add("event " + e.Name + (e.String.Length > 0 ? ":" + e.String : ""));
        return state;
    }

    [Fact]
    public void Events_and_completion_come_in_time_order_and_a_long_step_skips_none()
    {
        var state = NewState();
        state.SetAnimation(0, "events", true);
        state.Update(0);
        Assert.Equal(["start events", "event start"], log);
        log.Clear();
        // One step over two and a half loops raises every loop's events, in order.
        state.Update(2.3f);
        Assert.Equal(
            ["event hit:bang", "event hit:second", "event end", "complete events",
             "event start", "event hit:bang", "event hit:second", "event end", "complete events",
             "event start", "event hit:bang"], log);
    }

    [Fact]
    public void A_non_looping_entry_completes_once_and_holds_its_last_pose()
    {
        var state = NewState();
        var skeleton = new Skeleton(data);
        var entryCompletions = 0;
        var entry = state.SetAnimation(0, "linear", false);
        entry.Complete += _ => entryCompletions++;
        state.Update(0.5f);
        Assert.False(entry.IsComplete);
        state.Update(0.6f);
        state.Update(5f);
        state.Apply(skeleton);
        Assert.Equal(1, entryCompletions);
        Assert.True(entry.IsComplete);
        Assert.Equal(180f, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void A_queued_animation_starts_after_its_delay_or_at_the_end_with_the_time_left_over()
    {
        var state = NewState();
        state.SetAnimation(0, "short", false);
        var atEnd = state.AddAnimation(0, "events", false, 0);
        var afterDelay = state.AddAnimation(0, "linear", false, 0.3f);
        state.Update(0.4f);
        Assert.Equal("short", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.2f);
        Assert.Same(atEnd, state.GetCurrent(0));
        Assert.Equal(0.1f, atEnd.TrackTime, 4);
        Assert.Equal(["start short", "event short_end", "complete short", "end short", "start events", "event start"], log);
        state.Update(0.25f);
        Assert.Same(afterDelay, state.GetCurrent(0));
        Assert.Equal(0.05f, afterDelay.TrackTime, 4);
        // On an empty track a queued animation waits its delay.
        state.ClearTracks();
        var late = state.AddAnimation(1, "linear", false, 0.5f);
        state.Update(0.4f);
        Assert.Null(state.GetCurrent(1)?.Animation.Name is "linear" ? state.GetCurrent(1) : null);
        state.Update(0.2f);
        Assert.Same(late, state.GetCurrent(1));
    }

    [Fact]
    public void Mixing_blends_from_the_old_pose_and_ends_the_old_entry_when_done()
    {
        var state = NewState(defaultMix: 0.5f);
        var skeleton = new Skeleton(data);
        state.SetAnimation(0, "linear", false);
        state.Update(1f);
        state.Apply(skeleton);
        Assert.Equal(180f, skeleton.FindBone("arm")!.Rotation, 3);
        var next = state.SetAnimation(0, "stepped", false);
        Assert.NotNull(next.MixingFrom);
        state.Update(0.25f);
        state.Apply(skeleton);
        // Half way through the mix the arm has turned half way back to its setup angle.
        Assert.Equal(135f, skeleton.FindBone("arm")!.Rotation, 1);
        Assert.DoesNotContain("end linear", log);
        state.Update(0.3f);
        state.Apply(skeleton);
        Assert.Null(next.MixingFrom);
        Assert.Contains("end linear", log);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Listeners_may_set_animations_and_a_zero_advance_after_a_reset_starts_cleanly()
    {
        var state = NewState();
        state.Complete += e =>
        {
            if (e.Animation.Name == "short") state.SetAnimation(0, "linear", false);
        };
        state.SetAnimation(0, "short", false);
        state.Update(0.6f);
        Assert.Equal("linear", state.GetCurrent(0)!.Animation.Name);

        state.ClearTracks();
        log.Clear();
        state.Update(0);
        Assert.Empty(log);
        state.SetAnimation(0, "events", false);
        state.Update(0);
        state.Update(0);
        Assert.Equal(["start events", "event start"], log);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "nope", false));
    }
}
