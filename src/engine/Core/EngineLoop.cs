using Engine.Platform;

namespace Engine.Core;

/// <summary>
/// Drives the frame. One <see cref="Step"/> runs, in order: native messages and main-thread
/// posts; input polling and event dispatch; Start of new behaviours; Update; routines waiting
/// for the next frame, seconds, conditions or operations; LateUpdate; tweens; UI layout and
/// graphic rebuild; rendering with the immediate-mode GUI pass; routines waiting for the end
/// of the frame; pending destruction; a pending scene load.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Behaviour> behaviours = [];
    private static readonly List<Behaviour> pendingStart = [];
    private static readonly List<(EngineObject Target, double At)> pendingDestroy = [];
    private static IPlatformBackend backend = new HeadlessBackend();
    private static bool paused;

    public static IPlatformBackend Backend => backend;

    /// <summary>The phase the loop is in, for diagnostics and tests.</summary>
    public static FramePhase Phase { get; private set; } = FramePhase.Idle;

    public static bool IsPaused => paused;

    /// <summary>Set when the backend asks to close (the window was closed).</summary>
    public static bool QuitRequested { get; private set; }

    public static int BehaviourCount => behaviours.Count;

    /// <summary>Chooses the backend; call once at start-up, before any frame.</summary>
    public static void Initialize(IPlatformBackend platformBackend)
    {
        ArgumentNullException.ThrowIfNull(platformBackend);
        backend = platformBackend;
        MainThread.BindToCurrentThread();
        Screen.Refresh(backend);
    }

    /// <summary>Runs frames until the backend closes, <paramref name="maxFrames"/> have run, or <see cref="Quit"/>.</summary>
    public static void Run(int maxFrames = 0, Action? afterFrame = null)
    {
        var last = Time.RealtimeSinceStartup;
        var frames = 0;
        while (!QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            var now = Time.RealtimeSinceStartup;
            Step((float)(now - last));
            last = now;
            frames++;
            afterFrame?.Invoke();
        }
    }

    public static void Quit() => QuitRequested = true;

    /// <summary>Runs one frame with the given unscaled frame time in seconds.</summary>
    public static void Step(float deltaSeconds)
    {
        MainThread.BindToCurrentThread();
        StepBeforeDrawing(deltaSeconds);
        StepFromDrawing();
    }

    /// <summary>
    /// Runs one frame whose work before drawing overlaps <paramref name="alongside"/> on the calling
    /// thread (the window opening, which takes as long as the game's first frame): on a worker
    /// thread, <paramref name="beforeFrame"/> (building the start scene) and then the frame's
    /// messages, input, starts, updates, routines, tweens and layout; once both are done, the frame
    /// is drawn on the calling thread, which stays the main thread. Nothing else may touch the
    /// world meanwhile, and the backend must answer from another thread until its window is open.
    /// When the screen turned out another size than the backend planned, the layout runs again for
    /// it before drawing. An exception of either side is thrown here after both have ended; when
    /// <paramref name="alongside"/> fails, nothing is drawn.
    /// </summary>
    public static void StepAlongside(float deltaSeconds, Action beforeFrame, Action alongside)
    {
        ArgumentNullException.ThrowIfNull(beforeFrame);
        ArgumentNullException.ThrowIfNull(alongside);
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        // The main thread's stack size: deep Lua calls run there afterwards and must fit here too.
        var worker = new Thread(() =>
        {
            try
            {
                MainThread.BindToCurrentThread();
                beforeFrame();
                StepBeforeDrawing(deltaSeconds);
            }
            catch (Exception ex)
            {
                failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            }
        }, 8 << 20) { Name = "first frame", IsBackground = true };
        worker.Start();
        try
        {
            alongside();
        }
        finally
        {
            worker.Join();
            MainThread.BindToCurrentThread();
            Phase = FramePhase.Idle;
        }
        failed?.Throw();
        var (width, height) = (Screen.Width, Screen.Height);
        Screen.Refresh(backend);
        if (Screen.Width != width || Screen.Height != height) Run(FramePhase.Layout, UI.CanvasUpdateRegistry.PerformUpdate);
        StepFromDrawing();
    }

    private static void StepBeforeDrawing(float deltaSeconds)
    {
        if (!backend.BeginFrame()) QuitRequested = true;
        Screen.Refresh(backend);
        UpdateFocus();
        Time.Advance(deltaSeconds);

        Run(FramePhase.Messages, static () =>
        {
            Native.NativeMessageChannel.DeliverPending();
            MainThread.Drain();
        });
        Run(FramePhase.Input, static () =>
        {
            Input.Poll(backend);
            UI.EventSystem.ProcessFrame();
        });
        Run(FramePhase.Start, RunStarts);
        Run(FramePhase.Update, static () => ForEachActive(static b => b.Update()));
        Run(FramePhase.Routines, static () => RoutineScheduler.Tick(false));
        Run(FramePhase.LateUpdate, static () => ForEachActive(static b => b.LateUpdate()));
        Run(FramePhase.Tweens, Tweening.TweenRunner.Update);
        Run(FramePhase.Layout, UI.CanvasUpdateRegistry.PerformUpdate);
    }

    private static void StepFromDrawing()
    {
        Run(FramePhase.Render, static () =>
        {
            Rendering.FrameRenderer.Render(backend);
            GuiEvent.Current = GuiEvent.Repaint;
            ForEachActive(static b => b.OnGUI());
            GuiEvent.Current = null;
            backend.EndFrame();
        });
        Run(FramePhase.EndOfFrame, static () => RoutineScheduler.Tick(true));
        Run(FramePhase.Destroy, RunPendingDestroys);
        Run(FramePhase.SceneLoad, SceneManager.ApplyPending);
        Phase = FramePhase.Idle;
    }

    /// <summary>Destroys everything and clears every engine registry; tests reach it through Engine.Testing.TestWorld.</summary>
    internal static void Reset()
    {
        // A save still being written in the background lands first: whoever reset the world may
        // delete the data folder next.
        Storage.Preferences.Flush();
        foreach (var root in SceneRegistry.Roots.ToArray()) root.DestroyNow();
        SceneRegistry.Clear();
        behaviours.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
        RoutineScheduler.Clear();
        MainThread.Clear();
        RepeatedErrors.Clear();
        Native.NativeMessageChannel.Clear();
        Networking.WebRequest.Clear();
        Native.AndroidJavaClassRegistry.Clear();
        Tweening.TweenRunner.Clear();
        UI.CanvasUpdateRegistry.Clear();
        Rendering.WorldRenderer.Clear();
        UI.EventSystem.ClearCurrent();
        Assets.AssetBundle.Clear();
        Assets.PreparedBundleEntries.Clear();
        SceneManager.Clear();
        Time.Reset();
        Input.Reset();
        paused = false;
        QuitRequested = false;
        Phase = FramePhase.Idle;
    }

    /// <summary>Tells every active behaviour that the application paused or resumed.</summary>
    public static void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        Application.RaisePauseChanged(value);
        ForEachActive(b => b.OnApplicationPause(value));
        // A paused application may be stopped without another word (mobile systems do).
        if (value) Storage.Preferences.Flush();
    }

    internal static void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        foreach (var (t, _) in pendingDestroy)
        {
            if (t == target) return;
        }
        pendingDestroy.Add((target, Time.TimeSinceStart + Math.Max(0f, delaySeconds)));
    }

    internal static void OnBehaviourAdded(Behaviour b)
    {
        behaviours.Add(b);
        if (!b.GameObject.ActiveInHierarchy) return;
        Awake(b);
        if (b.Enabled) Enable(b);
    }

    internal static void OnBehaviourRemoving(Behaviour b, bool? wasActive = null)
    {
        if (!behaviours.Remove(b)) return;
        pendingStart.Remove(b);
        if (b.EnabledCalled) Disable(b);
        if (b.Awoken) Invoke(b, static x => x.OnDestroy());
        b.StopAllRoutines();
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b);
        else if (b.EnabledCalled) Disable(b);
    }

    internal static void ApplyActivationChange(List<Behaviour> before, List<Behaviour> after, GameObject root)
    {
        foreach (var b in before)
        {
            if (!after.Contains(b) && b.EnabledCalled)
            {
                Disable(b);
                b.StopAllRoutines();
            }
        }
        if (!root.ActiveInHierarchy) return;
        AwakeSubtree(root);
        foreach (var b in after)
        {
            if (!before.Contains(b) && !b.EnabledCalled) Enable(b);
        }
    }

    internal static void RefreshActivation(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            foreach (var b in go.GetComponentsInChildren<Behaviour>(true))
            {
                if (b.EnabledCalled)
                {
                    Disable(b);
                    b.StopAllRoutines();
                }
            }
            return;
        }
        AwakeSubtree(go);
        foreach (var b in go.SnapshotActiveBehaviours())
        {
            if (!b.EnabledCalled) Enable(b);
        }
    }

    private static void AwakeSubtree(GameObject go)
    {
        foreach (var b in go.GetComponentsInChildren<Behaviour>(false))
        {
            if (!b.Awoken) Awake(b);
        }
    }

    private static void Awake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        Invoke(b, static x => x.Awake());
    }

    private static void Enable(Behaviour b)
    {
        if (b.EnabledCalled || b.IsDestroyed) return;
        b.EnabledCalled = true;
        if (!b.Started && !pendingStart.Contains(b)) pendingStart.Add(b);
        Invoke(b, static x => x.OnEnable());
    }

    private static void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Invoke(b, static x => x.OnDisable());
    }

    private static void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var starting = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var b in starting)
        {
            if (b.Started || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            b.Started = true;
            Invoke(b, static x => x.Start());
        }
    }

    private static void ForEachActive(Action<Behaviour> call)
    {
        // Walk a copy: callbacks may add, remove, enable or destroy behaviours. The copy is
        // rented, so a frame allocates nothing here; a nested walk rents its own.
        var count = behaviours.Count;
        var snapshot = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(count);
        try
        {
            behaviours.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                var b = snapshot[i];
                if (!b.Started || !b.EnabledCalled || b.IsDestroyed) continue;
                Invoke(b, call);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            RepeatedErrors.Report(ex);
        }
    }

    private static void RunPendingDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        var now = Time.TimeSinceStart;
        var due = pendingDestroy.Where(p => p.At <= now).ToArray();
        pendingDestroy.RemoveAll(p => p.At <= now);
        foreach (var (target, _) in due)
        {
            if (target.IsDestroyed) continue;
            try { target.DestroyNow(); }
            catch (Exception ex) { Logger.Exception(ex); }
        }
    }

    private static void UpdateFocus()
    {
        var focused = backend.HasFocus;
        if (focused == paused) SetPaused(!focused);
    }

    private static void Run(FramePhase phase, Action action)
    {
        Phase = phase;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Logger.Exception(ex);
        }
    }
}

public enum FramePhase
{
    Idle,
    Messages,
    Input,
    Start,
    Update,
    Routines,
    LateUpdate,
    Tweens,
    Layout,
    Render,
    EndOfFrame,
    Destroy,
    SceneLoad,
}
