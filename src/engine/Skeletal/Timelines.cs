using Engine.Core;

namespace Engine.Skeletal;

/// <summary>How a timeline's value meets the pose: from the setup pose, or from what the pose holds now.</summary>
public enum MixBlend
{
    /// <summary>Blend between the setup pose and the keyed value.</summary>
    Setup,

    /// <summary>Blend between the current pose and the keyed value (layering, mixing in).</summary>
    Current,
}

/// <summary>How a key moves on to the next one.</summary>
public enum CurveType
{
    Linear,
    Stepped,
    Bezier,
}

/// <summary>Something an animation changes over time.</summary>
public interface ITimeline
{
    /// <summary>Poses the skeleton at <paramref name="time"/> seconds, weighted by <paramref name="alpha"/> (0..1).</summary>
    void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend);

    /// <summary>Puts what this timeline changes back to the setup pose.</summary>
    void ResetToSetup(Skeleton skeleton);
}

/// <summary>
/// Keys of <see cref="Stride"/> values each with a curve per segment: linear, stepped (holds the
/// key until the next one) or a cubic Bezier over the segment's normalised time and value, given
/// by its two inner control points (cx1, cy1, cx2, cy2) as in common animation tools.
/// </summary>
public abstract class CurveTimeline : ITimeline
{
    private const int BezierSamples = 16;

    private readonly float[] times;
    private readonly float[] values;
    private readonly CurveType[] curves;
    private readonly float[]?[] bezier;

    protected CurveTimeline(int frameCount, int stride)
    {
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "A timeline needs at least one key.");
        Stride = stride;
        times = new float[frameCount];
        values = new float[frameCount * stride];
        curves = new CurveType[frameCount];
        bezier = new float[]?[frameCount];
    }

    public int Stride { get; }

    public int FrameCount => times.Length;

    public float Duration => times[^1];

    public float GetTime(int frame) => times[frame];

    public float GetValue(int frame, int k) => values[frame * Stride + k];

    protected void SetKey(int frame, float time, ReadOnlySpan<float> keyValues)
    {
        if (frame > 0 && time < times[frame - 1])
            throw new ArgumentException($"Key {frame} at {time} s comes before key {frame - 1} at {times[frame - 1]} s; keys must be in time order.");
        times[frame] = time;
        keyValues.CopyTo(values.AsSpan(frame * Stride, Stride));
    }

    /// <summary>Sets the curve from key <paramref name="frame"/> to the next.</summary>
    public void SetCurve(int frame, CurveType type, float cx1 = 0, float cy1 = 0, float cx2 = 1, float cy2 = 1)
    {
        curves[frame] = type;
        if (type != CurveType.Bezier)
        {
            bezier[frame] = null;
            return;
        }
        // Samples of the curve as (x, y) pairs, so evaluation is a short search and a lerp.
        var s = new float[(BezierSamples + 1) * 2];
        for (var i = 0; i <= BezierSamples; i++)
        {
            var t = i / (float)BezierSamples;
            var u = 1 - t;
            s[i * 2] = 3 * u * u * t * cx1 + 3 * u * t * t * cx2 + t * t * t;
            s[i * 2 + 1] = 3 * u * u * t * cy1 + 3 * u * t * t * cy2 + t * t * t;
        }
        bezier[frame] = s;
    }

    /// <summary>The values at <paramref name="time"/> into <paramref name="into"/> (clamped to the first and last keys).</summary>
    public void Evaluate(float time, Span<float> into)
    {
        var n = times.Length;
        if (time <= times[0] || n == 1)
        {
            values.AsSpan(0, Stride).CopyTo(into);
            return;
        }
        if (time >= times[n - 1])
        {
            values.AsSpan((n - 1) * Stride, Stride).CopyTo(into);
            return;
        }
        var frame = Search(time);
        var t0 = times[frame];
        var t1 = times[frame + 1];
        var p = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        p = curves[frame] switch
        {
            CurveType.Stepped => 0f,
            CurveType.Bezier => Sample(bezier[frame]!, p),
            _ => p,
        };
        for (var k = 0; k < Stride; k++)
        {
            var a = values[frame * Stride + k];
            var b = values[(frame + 1) * Stride + k];
            into[k] = a + (b - a) * p;
        }
    }

    public abstract void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend);

    public abstract void ResetToSetup(Skeleton skeleton);

    /// <summary>The last key at or before <paramref name="time"/>.</summary>
    private int Search(float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private static float Sample(float[] s, float x)
    {
        for (var i = 1; i <= BezierSamples; i++)
        {
            var x1 = s[i * 2];
            if (x1 < x) continue;
            var x0 = s[(i - 1) * 2];
            var y0 = s[(i - 1) * 2 + 1];
            var y1 = s[i * 2 + 1];
            return x1 > x0 ? y0 + (y1 - y0) * (x - x0) / (x1 - x0) : y1;
        }
        return 1f;
    }

    protected static float Blend(float setup, float current, float target, float alpha, MixBlend blend)
    {
        var from = blend == MixBlend.Setup ? setup : current;
        return from + (target - from) * alpha;
    }
}

/// <summary>Bone rotation in degrees added to the setup rotation.</summary>
public sealed class RotateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 1)
{
    public int BoneIndex { get; } = boneIndex;

    public void SetFrame(int frame, float time, float degrees) => SetKey(frame, time, [degrees]);

    public override void ResetToSetup(Skeleton skeleton)
    {
        skeleton.Bones[BoneIndex].Rotation = skeleton.Bones[BoneIndex].Data.Rotation;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        Span<float> v = stackalloc float[1];
        Evaluate(time, v);
        var bone = skeleton.Bones[BoneIndex];
        bone.Rotation = Blend(bone.Data.Rotation, bone.Rotation, bone.Data.Rotation + v[0], alpha, blend);
    }
}

/// <summary>Bone position added to the setup position.</summary>
public sealed class TranslateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public void SetFrame(int frame, float time, float x, float y) => SetKey(frame, time, [x, y]);

    public override void ResetToSetup(Skeleton skeleton)
    {
        var b = skeleton.Bones[BoneIndex];
        b.X = b.Data.X;
        b.Y = b.Data.Y;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        Span<float> v = stackalloc float[2];
        Evaluate(time, v);
        var bone = skeleton.Bones[BoneIndex];
        bone.X = Blend(bone.Data.X, bone.X, bone.Data.X + v[0], alpha, blend);
        bone.Y = Blend(bone.Data.Y, bone.Y, bone.Data.Y + v[1], alpha, blend);
    }
}

/// <summary>Bone scale multiplied into the setup scale.</summary>
public sealed class ScaleTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public void SetFrame(int frame, float time, float x, float y) => SetKey(frame, time, [x, y]);

    public override void ResetToSetup(Skeleton skeleton)
    {
        var b = skeleton.Bones[BoneIndex];
        b.ScaleX = b.Data.ScaleX;
        b.ScaleY = b.Data.ScaleY;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        Span<float> v = stackalloc float[2];
        Evaluate(time, v);
        var bone = skeleton.Bones[BoneIndex];
        bone.ScaleX = Blend(bone.Data.ScaleX, bone.ScaleX, bone.Data.ScaleX * v[0], alpha, blend);
        bone.ScaleY = Blend(bone.Data.ScaleY, bone.ScaleY, bone.Data.ScaleY * v[1], alpha, blend);
    }
}

/// <summary>Slot tint (red, green, blue, alpha), replacing the setup colour.</summary>
public sealed class ColorTimeline(int frameCount, int slotIndex) : CurveTimeline(frameCount, 4)
{
    public int SlotIndex { get; } = slotIndex;

    public void SetFrame(int frame, float time, Color color) => SetKey(frame, time, [color.R, color.G, color.B, color.A]);

    public override void ResetToSetup(Skeleton skeleton)
    {
        skeleton.Slots[SlotIndex].Color = skeleton.Slots[SlotIndex].Data.Color;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        Span<float> v = stackalloc float[4];
        Evaluate(time, v);
        var slot = skeleton.Slots[SlotIndex];
        var from = blend == MixBlend.Setup ? slot.Data.Color : slot.Color;
        slot.Color = Color.Lerp(from, new Color(v[0], v[1], v[2], v[3]), alpha);
    }
}

/// <summary>Which attachment a slot shows from each key on (null hides it); always stepped.</summary>
public sealed class AttachmentTimeline : ITimeline
{
    private readonly float[] times;
    private readonly string?[] names;

    public AttachmentTimeline(int frameCount, int slotIndex)
    {
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "A timeline needs at least one key.");
        times = new float[frameCount];
        names = new string?[frameCount];
        SlotIndex = slotIndex;
    }

    public int SlotIndex { get; }

    public float Duration => times[^1];

    public void SetFrame(int frame, float time, string? attachmentName)
    {
        times[frame] = time;
        names[frame] = attachmentName;
    }

    public void ResetToSetup(Skeleton skeleton)
    {
        var slot = skeleton.Slots[SlotIndex];
        slot.Attachment = skeleton.Data.GetAttachment(SlotIndex, slot.Data.AttachmentName);
    }

    public void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        // A blend switches over half way; before the first key the slot keeps its setup attachment.
        if (alpha < 0.5f || time < times[0])
        {
            if (blend == MixBlend.Setup) slot.Attachment = skeleton.Data.GetAttachment(SlotIndex, slot.Data.AttachmentName);
            return;
        }
        var frame = 0;
        while (frame + 1 < times.Length && times[frame + 1] <= time) frame++;
        slot.Attachment = skeleton.Data.GetAttachment(SlotIndex, names[frame]);
    }
}

/// <summary>
/// A named animation: its timelines and its user events in time order. Its duration is the
/// time of its last key or event unless set longer.
/// </summary>
public sealed class Animation
{
    public Animation(string name, IReadOnlyList<ITimeline> timelines, IReadOnlyList<SkeletonEvent> events, float duration)
    {
        Name = name;
        Timelines = timelines;
        Events = events.OrderBy(static e => e.Time).ToArray();
        Duration = duration;
    }

    public string Name { get; }

    public IReadOnlyList<ITimeline> Timelines { get; }

    public IReadOnlyList<SkeletonEvent> Events { get; }

    public float Duration { get; }

    /// <summary>Poses the skeleton at <paramref name="time"/> (wrapped when looping, else held at the end).</summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha, MixBlend blend)
    {
        if (loop && Duration > 0) time %= Duration;
        else if (time > Duration) time = Duration;
        foreach (var t in Timelines) t.Apply(skeleton, time, alpha, blend);
    }

    public override string ToString() => Name;
}
