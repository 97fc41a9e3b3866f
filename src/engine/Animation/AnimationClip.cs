using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

public enum WrapMode
{
    /// <summary>Plays once and stops at the end.</summary>
    Once,

    /// <summary>Starts again at the end.</summary>
    Loop,

    /// <summary>Plays once and holds the last pose.</summary>
    ClampForever,
}

/// <summary>
/// A clip event: at <see cref="Time"/> seconds the clip calls the public method
/// <see cref="FunctionName"/> on the components of the animated object, with
/// <see cref="StringParameter"/> when the method takes one string, or with nothing.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = string.Empty;

    public string StringParameter { get; set; } = string.Empty;
}

/// <summary>
/// Keyframe curves of an object's properties, by the path of a child ("" for the object itself)
/// and a property name: "localPosition.x|y|z", "localScale.x|y|z", "localEulerAngles.z",
/// "anchoredPosition.x|y", "alpha" (a graphic's colour alpha), "active" (above 0.5 shows).
/// The events list belongs to the clip, so events added at run time are seen by every user.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = [];
    private readonly List<(string Path, string Property, AnimationCurve Curve)> curves = [];

    public AnimationClip(string name, float length)
    {
        if (!(length >= 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts zero or more seconds.");
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = length;
    }

    public string Name { get; }

    public float Length { get; }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>The events in time order (equal times keep the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public IReadOnlyList<(string Path, string Property, AnimationCurve Curve)> Curves => curves;

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!(e.Time >= 0) || !float.IsFinite(e.Time)) throw new ArgumentOutOfRangeException(nameof(e), e.Time, "An event's time must be zero or more seconds.");
        var i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
    }

    public void SetCurve(string relativePath, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (!ClipBinding.IsKnown(property)) throw new ArgumentException($"Property '{property}' cannot be animated; use one of {string.Join(", ", ClipBinding.Known)}.", nameof(property));
        curves.Add((relativePath ?? string.Empty, property, curve));
    }

    /// <summary>Poses <paramref name="root"/> at <paramref name="time"/> seconds of the clip.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var (path, property, curve) in curves)
        {
            var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (target is null) continue;
            ClipBinding.Set(target, property, curve.Evaluate(time));
        }
    }
}

internal static class ClipBinding
{
    public static readonly string[] Known =
    [
        "localPosition.x", "localPosition.y", "localPosition.z", "localScale.x", "localScale.y", "localScale.z",
        "localEulerAngles.z", "anchoredPosition.x", "anchoredPosition.y", "alpha", "active",
    ];

    public static bool IsKnown(string property) => Array.IndexOf(Known, property) >= 0;

    public static void Set(Transform t, string property, float v)
    {
        switch (property)
        {
            case "localPosition.x": t.LocalPosition = t.LocalPosition with { X = v }; break;
            case "localPosition.y": t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case "localPosition.z": t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case "localScale.x": t.LocalScale = t.LocalScale with { X = v }; break;
            case "localScale.y": t.LocalScale = t.LocalScale with { Y = v }; break;
            case "localScale.z": t.LocalScale = t.LocalScale with { Z = v }; break;
            case "localEulerAngles.z": t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f); break;
            case "anchoredPosition.x" when t is UI.RectTransform rt: rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; break;
            case "anchoredPosition.y" when t is UI.RectTransform rt: rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; break;
            case "alpha" when t.GameObject.GetComponent<UI.Graphic>() is { } g: g.Color = g.Color with { A = v }; break;
            case "active": t.GameObject.SetActive(v > 0.5f); break;
        }
    }
}
