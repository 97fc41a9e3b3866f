namespace Engine.Skeletal;

/// <summary>Default and per-pair mix durations (seconds) between animations of one skeleton.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(string From, string To), float> mixes = [];

    public AnimationStateData(SkeletonData skeletonData) => SkeletonData = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData));

    public SkeletonData SkeletonData { get; }

    public float DefaultMix { get; set; }

    public void SetMix(string from, string to, float duration)
    {
        if (!(duration >= 0)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A mix lasts zero or more seconds.");
        mixes[(from, to)] = duration;
    }

    public float GetMix(Animation from, Animation to) => mixes.TryGetValue((from.Name, to.Name), out var d) ? d : DefaultMix;
}

/// <summary>
/// One animation on a track: when it starts, how far it has played, whether it loops, what is
/// queued after it and what it is mixing in from. Its events are raised on the main thread from
/// <see cref="AnimationState.Update"/>: Start when it begins, Event for each keyed user event,
/// Complete each time it reaches its end (every loop for a looping entry), End when it is
/// replaced, cleared or has mixed out.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public Animation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds this entry has played (grows past the end of a non-looping animation).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>For a queued entry: seconds of the previous entry after which it starts.</summary>
    public float Delay { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds over which this entry blends in from <see cref="MixingFrom"/>.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>True once the animation has reached its end at least once.</summary>
    public bool IsComplete => Animation.Duration <= 0 ? Started : TrackTime >= Animation.Duration;

    internal bool Started { get; set; }

    internal bool Ended { get; set; }

    /// <summary>The silent entry that holds a delay on an empty track.</summary>
    internal bool Placeholder { get; init; }

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEnd() => End?.Invoke(this);

    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations on numbered tracks; higher tracks are applied over lower ones.
/// <see cref="SetAnimation"/> replaces what a track plays (mixing from it when a mix is set);
/// <see cref="AddAnimation"/> queues after the last entry of the track. <see cref="Update"/>
/// advances time and raises events in time order (for each track, user events and completions
/// as their times are passed, none skipped however long the step); <see cref="Apply"/> poses a
/// skeleton. Listeners may set or queue animations: the change takes effect within that update.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> tracks = [];
    private readonly List<(double Time, int Order, Action Raise)> pending = [];
    private readonly List<Animation> toReset = [];
    private bool updating;

    public AnimationState(AnimationStateData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public AnimationStateData Data { get; }

    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    /// <summary>Any entry starting.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Any entry reaching its end (each loop).</summary>
    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry>? End;

    /// <summary>A keyed user event of any entry.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        var current = GetCurrent(trackIndex);
        if (current is not null)
        {
            DropQueue(current);
            entry.MixDuration = Data.GetMix(current.Animation, animation);
            if (entry.MixDuration > 0 && current.Started)
            {
                // Only the last pose mixes out; an older blend ends now.
                if (current.MixingFrom is { } older) EndEntry(older);
                current.MixingFrom = null;
                entry.MixingFrom = current;
            }
            else
            {
                EndEntry(current);
            }
        }
        Put(trackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation after the track's last entry. It starts once that entry has played
    /// <paramref name="delay"/> seconds; a delay of zero or less counts from the end of that
    /// entry's animation (so 0 follows on at its end, -0.2 overlaps its last 0.2 s). On an empty
    /// track it starts after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, $"{nameof(delay)} must be finite seconds.");
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            // An empty track: an empty placeholder holds the delay.
            last = new TrackEntry(trackIndex, new Animation("<empty>", [], [], 0), false) { Placeholder = true };
            Put(trackIndex, last);
            delay = Math.Max(0, delay);
            var queuedOnEmpty = new TrackEntry(trackIndex, animation, loop) { Delay = delay };
            last.Next = queuedOnEmpty;
            return queuedOnEmpty;
        }
        while (last.Next is not null) last = last.Next;
        var queued = new TrackEntry(trackIndex, animation, loop)
        {
            Delay = delay > 0 ? delay : Math.Max(0, last.Animation.Duration + delay),
            MixDuration = Data.GetMix(last.Animation, animation),
        };
        last.Next = queued;
        return queued;
    }

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        DropQueue(current);
        if (current.MixingFrom is { } from) EndEntry(from);
        EndEntry(current);
        tracks[trackIndex] = null;
        Flush();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and raises the events passed on the way.</summary>
    public void Update(float delta)
    {
        if (!(delta >= 0) || !float.IsFinite(delta)) throw new ArgumentOutOfRangeException(nameof(delta), delta, "Animations only move forwards by finite seconds.");
        delta *= TimeScale;
        updating = true;
        try
        {
            for (var i = 0; i < tracks.Count; i++) AdvanceTrack(i, delta);
        }
        finally
        {
            updating = false;
        }
        Flush();
    }

    /// <summary>Poses <paramref name="skeleton"/> from every track (world transforms are not updated here).</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        // What an ended animation posed goes back to setup, so nothing it keyed stays stuck.
        foreach (var a in toReset)
        {
            foreach (var t in a.Timelines) t.ResetToSetup(skeleton);
        }
        toReset.Clear();
        foreach (var entry in tracks)
        {
            if (entry is null || !entry.Started) continue;
            var blend = entry.TrackIndex == 0 ? MixBlend.Setup : MixBlend.Current;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0)
            {
                var a = Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
                from.Animation.Apply(skeleton, from.TrackTime, from.Loop, 1f - a, MixBlend.Setup);
                entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, a, MixBlend.Current);
            }
            else
            {
                entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, 1f, blend);
            }
        }
    }

    // Events are ordered by when they happen within this step: times below are seconds into the step.
    private void AdvanceTrack(int index, float delta)
    {
        var entry = tracks[index];
        if (entry is null) return;
        if (!entry.Started)
        {
            entry.Started = true;
            Queue(0, 0, () => RaiseStart(entry));
            Scan(entry, -1, 0, 0, 0);
        }
        var before = entry.TrackTime;
        entry.TrackTime += delta * entry.TimeScale;
        if (entry.MixingFrom is { } from)
        {
            from.TrackTime += delta * from.TimeScale;
            entry.MixTime += delta;
            if (entry.MixTime >= entry.MixDuration)
            {
                entry.MixingFrom = null;
                Queue(Math.Max(0, entry.MixDuration - (entry.MixTime - delta)), 3, () => EndEntry(from));
            }
        }
        Scan(entry, before, entry.TrackTime, 0, 0);

        // A queued entry takes over when its delay has passed, with the time left over.
        var offset = 0.0;
        var next = entry.Next;
        while (next is not null && entry.TrackTime >= next.Delay && tracks[index] == entry)
        {
            var over = entry.TrackTime - next.Delay;
            offset += Math.Max(0, next.Delay - before);
            entry.Next = null;
            if (next.MixDuration > 0 && entry.Animation.Duration > 0)
            {
                if (entry.MixingFrom is { } older) Queue(offset, 3, () => EndEntry(older));
                entry.MixingFrom = null;
                next.MixingFrom = entry;
            }
            else
            {
                var ended = entry;
                Queue(offset, 3, () => EndEntry(ended));
            }
            tracks[index] = next;
            next.Started = true;
            var started = next;
            Queue(offset, 4, () => RaiseStart(started));
            Scan(next, -1, 0, offset, 5);
            next.TrackTime = over;
            next.MixTime = over;
            Scan(next, 0, over, offset, 5);
            entry = next;
            before = 0;
            next = entry.Next;
        }
    }

    /// <summary>
    /// Queues the user events and completions of <paramref name="entry"/> whose times lie in
    /// (<paramref name="from"/>, <paramref name="to"/>]; from = -1 takes in time 0. They are placed
    /// <paramref name="offset"/> seconds into the step plus their distance from <paramref name="from"/>.
    /// On one time, an event keyed at the end comes before the completion, one keyed at 0 of the next loop after it.
    /// </summary>
    private void Scan(TrackEntry entry, double from, double to, double offset, int orderBase)
    {
        var anim = entry.Animation;
        var d = (double)anim.Duration;
        var origin = Math.Max(0, from);
        if (d <= 0)
        {
            if (from < 0)
            {
                foreach (var e in anim.Events) Queue(offset, orderBase + 1, () => RaiseEvent(entry, e));
                Queue(offset, orderBase + 2, () => RaiseComplete(entry));
            }
            return;
        }
        var firstLoop = from < 0 ? 0 : (int)Math.Floor(from / d);
        var lastLoop = entry.Loop ? (int)Math.Floor(to / d) : 0;
        // A step of many loops raises each loop's events: a frame that jumps never skips one.
        lastLoop = Math.Min(lastLoop, firstLoop + 1000);
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            var baseTime = loop * d;
            foreach (var e in anim.Events)
            {
                var g = baseTime + e.Time;
                if (g > from && g <= to)
                {
                    var ev = e;
                    Queue(offset + g - origin, orderBase + (e.Time > 0 ? 1 : 3), () => RaiseEvent(entry, ev));
                }
            }
            var end = baseTime + d;
            if (end > from && end <= to && (entry.Loop || loop == 0)) Queue(offset + end - origin, orderBase + 2, () => RaiseComplete(entry));
        }
    }

    private void Queue(double time, int order, Action raise)
    {
        pending.Add((time, order, raise));
        if (!updating) Flush();
    }

    private void Flush()
    {
        if (updating || pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        // Stable: equal keys keep the order they were found in.
        var ordered = batch.Select((p, i) => (p, i)).OrderBy(x => x.p.Time).ThenBy(x => x.p.Order).ThenBy(x => x.i);
        foreach (var (p, _) in ordered)
        {
            // A failing listener ends only its own call; the events after it still arrive.
            try { p.Raise(); }
            catch (Exception ex) { Core.Logger.Exception(ex); }
        }
        Flush();
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.Ended) return;
        entry.Ended = true;
        if (entry.Placeholder) return;
        toReset.Add(entry.Animation);
        entry.RaiseEnd();
        End?.Invoke(entry);
    }

    private void RaiseStart(TrackEntry entry)
    {
        if (entry.Placeholder) return;
        entry.RaiseStart();
        Start?.Invoke(entry);
    }

    private void RaiseComplete(TrackEntry entry)
    {
        if (entry.Placeholder) return;
        entry.RaiseComplete();
        Complete?.Invoke(entry);
    }

    private void RaiseEvent(TrackEntry entry, SkeletonEvent e)
    {
        entry.RaiseEvent(e);
        Event?.Invoke(entry, e);
    }

    private void DropQueue(TrackEntry entry)
    {
        for (var n = entry.Next; n is not null; n = n.Next) n.Ended = true;
        entry.Next = null;
    }

    private void Put(int index, TrackEntry entry)
    {
        while (tracks.Count <= index) tracks.Add(null);
        tracks[index] = entry;
    }

    private Animation Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"The skeleton '{Data.SkeletonData.Name}' has no animation named '{name}'.", nameof(name));

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex > 63) throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "Tracks are numbered 0 to 63.");
    }
}
