namespace Engine.Core;

/// <summary>
/// Work that completes over several frames (a download, a bundle or asset load). A routine
/// can yield it; <see cref="Completed"/> fires on the main thread, once.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Runs when the operation is done; added after completion, it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done; must be called on the main thread.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var callbacks = completed;
        completed = null;
        if (callbacks is null) return;
        foreach (var cb in callbacks.GetInvocationList().Cast<Action<AsyncOperation>>())
        {
            try { cb(this); }
            catch (Exception ex) { Logger.Exception(ex); }
        }
    }
}
