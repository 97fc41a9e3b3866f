using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Advances every running tween once per frame in the tween phase, with scaled or unscaled
/// frame time as each tween asks. The list is walked as a snapshot: tweens created or killed
/// by callbacks join or leave after the walk. A tween whose target is a destroyed engine
/// object is killed without completing.
/// </summary>
public static class TweenRunner
{
    /// <summary>Every error raised by a tween callback is logged with this text first.</summary>
    public const string ErrorPrefix = "[Tween] callback error: ";

    private static readonly List<Tween> active = [];
    private static readonly List<Tween> added = [];
    private static bool walking;

    /// <summary>
    /// How callback errors are logged. A warning by default: the tween survives the error
    /// (it is reported, not fatal); listeners tell tween errors from other warnings by <see cref="ErrorPrefix"/>.
    /// </summary>
    public static LogKind CallbackErrorKind { get; set; } = LogKind.Warning;

    /// <summary>Tweens alive at top level (not inside a sequence).</summary>
    public static int ActiveCount => active.Count(static t => !t.IsKilled) + added.Count(static t => !t.IsKilled);

    /// <summary>Kills every tween without completing it (or completing it when asked); returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        var count = 0;
        foreach (var t in Snapshot())
        {
            if (t.IsKilled) continue;
            t.Kill(complete);
            count++;
        }
        Compact();
        return count;
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/> (for a scene object: also those of its components).</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var count = 0;
        foreach (var t in Snapshot())
        {
            if (t.IsKilled || !Matches(t.Target, target)) continue;
            t.Kill(complete);
            count++;
        }
        Compact();
        return count;
    }

    public static int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var count = 0;
        foreach (var t in Snapshot())
        {
            if (t.IsKilled || !Equals(t.Id, id)) continue;
            t.Kill(complete);
            count++;
        }
        Compact();
        return count;
    }

    public static bool IsTweening(object target) => Snapshot().Any(t => !t.IsKilled && !t.IsComplete && Matches(t.Target, target));

    public static Tween[] TweensOf(object target) => Snapshot().Where(t => !t.IsKilled && Matches(t.Target, target)).ToArray();

    internal static void Register(Tween tween)
    {
        if (walking) added.Add(tween);
        else active.Add(tween);
    }

    internal static void Unregister(Tween tween)
    {
        if (!walking)
        {
            active.Remove(tween);
            added.Remove(tween);
        }
        // During a walk the tween is skipped (it has a parent) and dropped afterwards.
    }

    internal static void ReportError(string where, Exception ex)
    {
        var text = $"{ErrorPrefix}{where}: {ex.GetType().Name}: {ex.Message}";
        switch (CallbackErrorKind)
        {
            case LogKind.Info: Logger.Info(text); break;
            case LogKind.Warning: Logger.Warning(text); break;
            default: Logger.Error(text); break;
        }
    }

    internal static void Update()
    {
        walking = true;
        try
        {
            foreach (var t in active.ToArray())
            {
                if (t.IsKilled || t.IsPaused || t.IsComplete || t.Parent is not null) continue;
                if (t.Target is EngineObject { IsDestroyed: true })
                {
                    t.Kill();
                    continue;
                }
                t.Advance(t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
        }
        finally
        {
            walking = false;
        }
        Compact();
    }

    /// <summary>Drops everything without callbacks (engine reset).</summary>
    internal static void Clear()
    {
        active.Clear();
        added.Clear();
        walking = false;
    }

    private static Tween[] Snapshot() => [.. active, .. added];

    private static void Compact()
    {
        if (walking) return;
        active.RemoveAll(static t => t.IsKilled || t.IsComplete || t.Parent is not null);
        active.AddRange(added.Where(static t => !t.IsKilled && t.Parent is null));
        added.Clear();
    }

    private static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget is null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        return target is GameObject go && tweenTarget is Component c && !c.IsDestroyed && c.GameObject == go;
    }
}
