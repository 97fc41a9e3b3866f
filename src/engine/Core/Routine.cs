using System.Collections;

namespace Engine.Core;

/// <summary>
/// A resumable routine. It may yield: null (next frame), <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, an <see cref="AsyncOperation"/>, another <see cref="Routine"/>,
/// or a nested <see cref="IEnumerator"/>, which runs to its end before this one goes on.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private double resumeAt;
    private bool realtime;
    // A routine stopped from inside its own step is let go once that step has returned.
    private bool stepping;
    private bool releasePending;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
        StartFrame = Time.FrameCount;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal int StartFrame { get; }

    internal bool WaitsForEndOfFrame => waitingOn is WaitForEndOfFrame;

    /// <summary>
    /// Ends the routine. Its bodies are disposed, so their using blocks and finally clauses run
    /// (a routine that waits on a request aborts it) instead of holding on until the collector.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        waitingOn = null;
        Owner.Routines.Remove(this);
        if (stepping) releasePending = true;
        else Release();
    }

    private void Release()
    {
        releasePending = false;
        while (stack.Count > 0)
        {
            if (stack.Pop() is not IDisposable body) continue;
            try
            {
                body.Dispose();
            }
            catch (Exception ex)
            {
                RepeatedErrors.Report(ex);
            }
        }
    }

    /// <summary>True when the routine's current wait is over.</summary>
    internal bool Ready(bool endOfFrame)
    {
        if (IsDone) return false;
        switch (waitingOn)
        {
            case null:
                return !endOfFrame && Time.FrameCount > StartFrame;
            case WaitForEndOfFrame:
                return endOfFrame;
            case WaitForSeconds or WaitForSecondsRealtime:
                return !endOfFrame && (realtime ? Time.UnscaledTime : Time.TimeSinceStart) >= resumeAt;
            case NextFrameMarker m:
                return !endOfFrame && Time.FrameCount > m.Frame;
            case CustomYield y:
                return !endOfFrame && !y.KeepWaiting;
            case AsyncOperation op:
                return !endOfFrame && op.IsDone;
            case Routine r:
                return !endOfFrame && r.IsDone;
            default:
                return !endOfFrame;
        }
    }

    /// <summary>Runs until the next wait; returns false when the routine ended.</summary>
    internal void Step()
    {
        stepping = true;
        try
        {
            StepBodies();
        }
        finally
        {
            stepping = false;
            if (releasePending) Release();
        }
    }

    private void StepBodies()
    {
        while (stack.Count > 0 && !IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                RepeatedErrors.Report(ex);
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            SetWait(current);
            return;
        }
        if (!IsDone)
        {
            IsDone = true;
            Owner.Routines.Remove(this);
        }
    }

    private void SetWait(object? yielded)
    {
        realtime = false;
        switch (yielded)
        {
            case null:
                waitingOn = new NextFrameMarker(Time.FrameCount);
                break;
            case WaitForSeconds w:
                waitingOn = w;
                resumeAt = Time.TimeSinceStart + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                waitingOn = w;
                realtime = true;
                resumeAt = Time.UnscaledTime + w.Seconds;
                break;
            default:
                waitingOn = yielded;
                break;
        }
    }

    private sealed record NextFrameMarker(int Frame);
}

/// <summary>Yield to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Yield to resume after a span of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume after a span of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait that is over when <see cref="KeepWaiting"/> turns false; checked once a frame.</summary>
public abstract class CustomYield
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomYield
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomYield
{
    public override bool KeepWaiting => condition();
}
