using System.Reflection;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The playing of one clip: its time, and the events passed since the last step. An event fires
/// when the play time reaches its time; a step that jumps over several (a slow frame, or many
/// loops) fires each of them in order, never skipping one. Events at 0 fire on the first step.
/// </summary>
internal sealed class ClipPlayback
{
    public ClipPlayback(AnimationClip clip, WrapMode wrap)
    {
        Clip = clip;
        Wrap = wrap;
    }

    public AnimationClip Clip { get; }

    public WrapMode Wrap { get; }

    public float Time { get; private set; }

    public bool Started { get; private set; }

    /// <summary>A clip played once has passed its end.</summary>
    public bool Finished { get; private set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Advances by <paramref name="delta"/> seconds, poses <paramref name="target"/> and fires the events passed.</summary>
    public void Step(GameObject target, float delta)
    {
        if (Finished) return;
        var length = Clip.Length;
        var before = Time;
        var first = !Started;
        Started = true;
        Time += delta * Speed;
        var fired = new List<AnimationEvent>();
        if (Wrap == WrapMode.Loop && length > 0)
        {
            var firstLoop = first ? 0 : (int)Math.Floor(before / length);
            var lastLoop = Math.Min((int)Math.Floor(Time / length), firstLoop + 1000);
            for (var loop = firstLoop; loop <= lastLoop; loop++)
            {
                foreach (var e in Clip.Events)
                {
                    var g = loop * (double)length + e.Time;
                    // The end of one loop and the start of the next share a time: an event at the
                    // clip's length belongs to the loop it ends, one at 0 to the loop it starts.
                    if ((g > before || (first && g == 0)) && g <= Time && !(e.Time == 0 && loop > 0 && g == before)) fired.Add(e);
                }
            }
        }
        else
        {
            var end = Math.Min(Time, length);
            foreach (var e in Clip.Events)
            {
                if ((e.Time > before || (first && e.Time == 0)) && e.Time <= end) fired.Add(e);
            }
            if (Time >= length && Wrap == WrapMode.Once) Finished = true;
        }
        Clip.SampleAnimation(target, Wrap == WrapMode.Loop && length > 0 ? Time % length : Math.Min(Time, length));
        foreach (var e in fired) ClipEventDispatch.Send(target, e);
    }
}

/// <summary>Calls a clip event's method on every component of the object that has it (one string parameter, or none).</summary>
public static class ClipEventDispatch
{
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = [];

    /// <summary>How many components received the call.</summary>
    public static int Send(GameObject target, AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(e);
        var count = 0;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed || c is Behaviour { Enabled: false }) continue;
            var method = Find(c.GetType(), e.FunctionName);
            if (method is null) continue;
            count++;
            try { method.Invoke(c, method.GetParameters().Length == 1 ? [e.StringParameter] : []); }
            catch (TargetInvocationException ex) { Logger.Exception(ex.InnerException ?? ex); }
        }
        if (count == 0 && e.FunctionName.Length > 0)
            Logger.Warning($"Clip event '{e.FunctionName}' at {e.Time} s found no receiver on '{target.Name}'.");
        return count;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var m)) return m;
        m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [typeof(string)])
            ?? type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        cache[(type, name)] = m;
        return m;
    }
}
