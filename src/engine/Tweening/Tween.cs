using Engine.Core;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop plays backwards.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time: a value tween (<see cref="Tweener{T}"/>) or a
/// <see cref="Sequence"/>. A tween's state is a pure function of the time since it was
/// created, so a sequence can place its children at any time. Timeline: <see cref="Delay"/>,
/// then <see cref="Loops"/> times <see cref="Duration"/> (-1 loops forever). The start value
/// is read when the delay has passed (OnStart). Callbacks:
/// OnStart once, OnUpdate after every step, OnStepComplete
/// at the end of every loop, OnComplete at the end, OnKill when removed (set them with <see cref="TweenSettings"/>).
/// An exception in a callback is logged with <see cref="TweenRunner.ErrorPrefix"/> and the tween
/// goes on; an exception reading or writing the target kills the tween (its target is broken).
/// Created tweens play at once; a tween created during a frame takes its first step in the
/// tween phase of that frame, or of the next one when created by a tween callback.
/// </summary>
public abstract partial class Tween
{
    private float delay;
    private int loops = 1;
    private Ease ease = Ease.OutQuad;
    private Func<float, float>? customEase;
    private double total;
    private int completedLoops;
    private Action? onStart;
    private Action? onUpdate;
    private Action? onStepComplete;
    private Action? onComplete;
    private Action? onKill;

    protected Tween(float duration)
    {
        if (!(duration >= 0) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or positive seconds.");
        BaseDuration = duration;
        TweenRunner.Register(this);
    }

    /// <summary>Seconds of one loop.</summary>
    public virtual float Duration => BaseDuration;

    public float Delay => delay;

    public int Loops => loops;

    public LoopType LoopType { get; private set; }

    /// <summary>The object the tween changes; used to kill tweens by target.</summary>
    public object? Target { get; private set; }

    public object? Id { get; private set; }

    /// <summary>Advance with unscaled time (runs while the game's time scale is 0).</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Alive and not paused.</summary>
    public bool IsPlaying => !IsKilled && !IsPaused && !IsComplete;

    /// <summary>Seconds since the tween began, delay included.</summary>
    public float Elapsed => (float)total;

    public int CompletedLoops => completedLoops;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + Duration * loops;

    /// <summary>The sequence that drives this tween, if any.</summary>
    public Sequence? Parent { get; internal set; }

    protected float BaseDuration { get; set; }

    internal void SetDelayCore(float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be zero or positive seconds.");
        CheckNotStarted("SetDelay");
        delay = seconds;
    }

    internal void SetLoopsCore(int count, LoopType type)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops must be positive, or -1 for endless.");
        if (count < 0 && Parent is not null) throw new InvalidOperationException("A tween inside a sequence cannot loop forever; loop the sequence instead.");
        loops = count;
        LoopType = type;
    }

    internal void SetEaseCore(Ease value)
    {
        ease = value;
        customEase = null;
    }

    internal void SetEaseCore(Func<float, float> function) => customEase = function ?? throw new ArgumentNullException(nameof(function));

    internal void SetTargetCore(object? target) => Target = target;

    internal void SetIdCore(object? id) => Id = id;

    internal void SetUpdateCore(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;

    internal void AddOnStart(Action callback) => onStart += callback;

    internal void AddOnUpdate(Action callback) => onUpdate += callback;

    internal void AddOnStepComplete(Action callback) => onStepComplete += callback;

    internal void AddOnComplete(Action callback) => onComplete += callback;

    internal void AddOnKill(Action callback) => onKill += callback;

    internal void SetPaused(bool paused) => IsPaused = paused;

    /// <summary>Stops the tween where it is (or at its end when <paramref name="complete"/>); OnComplete runs only when completing.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete && loops > 0) Goto(FullDuration);
        IsKilled = true;
        OnKilled();
        Invoke(onKill, "OnKill");
    }

    /// <summary>Jumps to the end, running the completion callbacks; endless tweens cannot complete.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete || loops < 0) return;
        Goto(FullDuration);
    }

    /// <summary>Places the tween at <paramref name="seconds"/> since it began (delay included).</summary>
    public void Goto(float seconds) => GotoTotal(Math.Max(0, seconds));

    internal void Advance(float dt) => GotoTotal(total + dt);

    internal void GotoTotal(double time)
    {
        if (IsKilled) return;
        var backwards = time < total;
        total = time;
        if (!IsStarted)
        {
            if (time < delay) return;
            IsStarted = true;
            try { Startup(); }
            catch (Exception ex) { Fail(ex); return; }
            Invoke(onStart, "OnStart");
            if (IsKilled) return;
        }

        var duration = Duration;
        var local = Math.Max(0, time - delay);
        int loopIndex;
        double position;
        bool done;
        if (duration <= 0)
        {
            loopIndex = loops < 0 ? 0 : loops - 1;
            position = 0;
            done = loops > 0;
        }
        else
        {
            loopIndex = (int)Math.Min(int.MaxValue - 1, Math.Floor(local / duration));
            position = local - loopIndex * (double)duration;
            done = loops > 0 && loopIndex >= loops;
            if (done)
            {
                loopIndex = loops - 1;
                position = duration;
            }
        }
        if (backwards && IsComplete && !done) IsComplete = false;
        if (backwards && loopIndex < completedLoops) completedLoops = loopIndex;

        var progress = duration <= 0 ? 1f : (float)(position / duration);
        var reversed = LoopType == LoopType.Yoyo && loopIndex % 2 == 1;
        if (reversed) progress = 1f - progress;
        var steps = loopIndex - completedLoops;
        try { Apply(EaseValue(progress), progress, loopIndex, steps > 0 && !backwards, reversed); }
        catch (Exception ex) { Fail(ex); return; }
        Invoke(onUpdate, "OnUpdate");

        for (; completedLoops < loopIndex && !IsKilled; completedLoops++) Invoke(onStepComplete, "OnStepComplete");
        if (done && !IsComplete && !IsKilled)
        {
            IsComplete = true;
            completedLoops = loops;
            Invoke(onStepComplete, "OnStepComplete");
            Invoke(onComplete, "OnComplete");
        }
    }

    /// <summary>Runs when the delay has passed, before the first value is written; reads start values.</summary>
    protected abstract void Startup();

    /// <param name="eased">Eased progress of the current loop (may overshoot 0..1).</param>
    /// <param name="linear">Progress of the current loop before easing.</param>
    /// <param name="loopIndex">The loop being played.</param>
    /// <param name="newLoop">A loop boundary was crossed going forwards since the last step.</param>
    /// <param name="reversed">This loop plays backwards (yoyo).</param>
    protected abstract void Apply(float eased, float linear, int loopIndex, bool newLoop, bool reversed);

    protected virtual void OnKilled()
    {
    }

    protected void CheckNotStarted(string operation)
    {
        if (IsStarted) throw new InvalidOperationException($"{operation} must be called before the tween starts.");
    }

    private float EaseValue(float t) => customEase is { } f ? f(t) : Eases.Evaluate(ease, t);

    /// <summary>Reading or writing the target failed: the target is broken, so the tween ends.</summary>
    private void Fail(Exception ex)
    {
        TweenRunner.ReportError("target update", ex);
        Kill();
    }

    private static void Invoke(Action? callback, string name)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { TweenRunner.ReportError(name, ex); }
    }
}
