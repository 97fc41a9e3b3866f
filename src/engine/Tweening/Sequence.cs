namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on a timeline: <see cref="Append"/> after what is there,
/// <see cref="Join"/> alongside the last appended one, <see cref="Insert"/> at a time,
/// intervals and callbacks. The sequence drives its children (they leave the runner); a
/// child's start value is read when the timeline first reaches it. The default ease is linear.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> items = [];
    private readonly List<(float At, Action Callback)> callbacks = [];
    private float length;
    private float lastAppendAt;
    private double lastPosition = -1;

    internal Sequence() : base(0f) => SetEaseCore(Ease.Linear);

    public override float Duration => length;

    public IReadOnlyList<(float At, Tween Tween)> Items => items;

    public Sequence Append(Tween tween) => InsertAt(length, tween);

    /// <summary>Plays <paramref name="tween"/> at the same time as the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => InsertAt(lastAppendAt, tween);

    public Sequence Insert(float atSeconds, Tween tween)
    {
        CheckTime(atSeconds);
        return InsertAt(atSeconds, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        CheckOpen();
        length += seconds;
        return this;
    }

    /// <summary>Shifts everything already placed later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds);
        CheckOpen();
        for (var i = 0; i < items.Count; i++) items[i] = (items[i].At + seconds, items[i].Tween);
        for (var i = 0; i < callbacks.Count; i++) callbacks[i] = (callbacks[i].At + seconds, callbacks[i].Callback);
        length += seconds;
        lastAppendAt += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(length, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atSeconds);
        CheckOpen();
        callbacks.Add((atSeconds, callback));
        length = Math.Max(length, atSeconds);
        return this;
    }

    protected override void Startup()
    {
    }

    protected override void Apply(float eased, float linear, int loopIndex, bool newLoop, bool reversed)
    {
        var position = (double)eased * length;
        if (newLoop)
        {
            // Finish the loop that ended (children reach their ends, its callbacks run), then rewind.
            if (LoopType == LoopType.Restart)
            {
                MoveTo(length);
                Rewind();
            }
            else
            {
                MoveTo(reversed ? length : 0);
            }
        }
        MoveTo(position);
    }

    protected override void OnKilled()
    {
        foreach (var (_, t) in items) t.Kill();
    }

    private void MoveTo(double position)
    {
        var forward = position >= lastPosition;
        FireCallbacks(lastPosition, position, forward);
        // Children not reached any more go back to their start first, latest first, so that
        // earlier children on the same property have the last word.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var (at, t) = items[i];
            if (position < at && t.IsStarted) t.GotoTotal(0);
        }
        foreach (var (at, t) in items)
        {
            if (position >= at) t.GotoTotal(Math.Min(position - at, t.FullDuration));
        }
        lastPosition = position;
    }

    private void Rewind()
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Tween.IsStarted) items[i].Tween.GotoTotal(0);
        }
        lastPosition = -1;
    }

    private void FireCallbacks(double from, double to, bool forward)
    {
        if (callbacks.Count == 0 || from == to) return;
        foreach (var (at, callback) in callbacks.ToArray())
        {
            var crossed = forward ? at > from && at <= to : at < from && at >= to;
            if (!crossed || IsKilled) continue;
            try { callback(); }
            catch (Exception ex) { TweenRunner.ReportError("sequence callback", ex); }
        }
    }

    private Sequence InsertAt(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.Parent is not null) throw new InvalidOperationException("The tween already belongs to a sequence; a tween can be in one sequence only.");
        if (tween.IsKilled) throw new InvalidOperationException("Cannot add a killed tween to a sequence.");
        if (tween.IsStarted) throw new InvalidOperationException("Cannot add a tween that already started to a sequence; add it in the frame it is created.");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween inside a sequence cannot loop forever; loop the sequence instead.");
        tween.Parent = this;
        TweenRunner.Unregister(tween);
        items.Add(((float)at, tween));
        lastAppendAt = (float)at;
        length = Math.Max(length, (float)at + tween.FullDuration);
        return this;
    }

    private void CheckOpen()
    {
        if (IsStarted) throw new InvalidOperationException("Cannot change a sequence after it started; build it in the frame it is created.");
    }

    private static void CheckTime(float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Sequence times must be zero or positive seconds.");
    }
}
