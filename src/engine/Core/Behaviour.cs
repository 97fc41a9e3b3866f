namespace Engine.Core;

/// <summary>
/// A component with callbacks. The engine calls them in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the behaviour is added to an active object, or when its object first becomes active.</item>
/// <item><see cref="OnEnable"/> after Awake and whenever the behaviour becomes enabled and active again.</item>
/// <item><see cref="Start"/> once, in the frame's start phase before its first <see cref="Update"/>; a behaviour added during a frame starts in the next frame.</item>
/// <item><see cref="Update"/> every frame, then routines resume, then <see cref="LateUpdate"/> after every behaviour's Update.</item>
/// <item><see cref="OnGUI"/> for each immediate-mode GUI event during the render pass.</item>
/// <item><see cref="OnApplicationPause"/> when the application loses (true) or regains (false) focus.</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated, or before destruction.</item>
/// <item><see cref="OnDestroy"/> once, when destroyed (at the end of the frame, or at once for an immediate destroy), if Awake ran.</item>
/// </list>
/// An exception thrown by a callback ends that callback only: the engine logs it and goes on.
/// Routines started on a behaviour stop when it is destroyed or its object is deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly List<Routine> Routines = [];

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            EngineLoop.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Starts a routine; its first step runs in the routine phase of the next frame, so a
    /// routine started during an update never runs inside that update.
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed behaviour {GetType().Name}.");
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name} of '{Name}': the object is inactive.");
        var r = new Routine(this, routine);
        Routines.Add(r);
        RoutineScheduler.Add(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }
}
