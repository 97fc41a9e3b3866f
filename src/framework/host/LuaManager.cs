using System.Collections;
using Engine.Assets;
using Engine.Core;
using LuaBinding;

namespace Zor;

/// <summary>
/// Owns the one Lua state, the loader through which every script is read, and the binding
/// layer's housekeeping tick. A soft restart (<see cref="ReallyRestartGame"/>) replaces the
/// state; a full restart disposes the singleton together with its state.
/// </summary>
public sealed class LuaManager : BehaviourSingleton<LuaManager>
{
    /// <summary>Seconds of engine time between housekeeping ticks.</summary>
    public const float GCInterval = 1.0f;

    /// <summary>Set from Lua to ask for a soft restart; consumed by the host's next frame step.</summary>
    public static bool willRestart;

    private ResLoader? mResLoader;
    private IDisposable? mRetired;
    private LuaState? luaState;
    // The state a soft restart switches to, made on a worker thread while the old one plays its last frame.
    private Task<LuaState>? mNextState;

    public float lastGCTime;

    /// <summary>The current Lua state; null before the singleton is initialised and after disposal.</summary>
    public LuaState? LuaState => luaState;

    /// <summary>The Lua state, failing clearly when there is none.</summary>
    public LuaState State => luaState ?? throw new InvalidOperationException("The Lua state is not running; it was disposed or never created.");

    public override void OnSingletonInit()
    {
        mResLoader = new ResLoader();
        luaState = CreateState();
    }

    /// <summary>The script bytes of a module name (decoded when protected), or null when there is no such script.</summary>
    public byte[]? LoadLua(ref string filepath)
    {
        if (LoadAsset(filepath) is not { } asset) return null;
        var source = SourceOf(asset);
        var bytes = source.Span.ToArray();
        source.Release?.Invoke(source.Buffer);
        return bytes;
    }

    /// <summary>
    /// The module loader of require. The script's asset stands for its source: after a soft restart
    /// the kept bundle gives the same asset again, and what the state before compiled is neither
    /// decoded nor compiled again.
    /// </summary>
    private ModuleSource? LoadSource(string filepath)
    {
        if (LoadAsset(filepath) is not { } asset) return null;
        return LuaState.HasCompiled(asset, filepath) ? ModuleSource.Compiled(asset) : SourceOf(asset);
    }

    private TextAsset? LoadAsset(string filepath) => (mResLoader ??= new ResLoader()).LoadSync<TextAsset>(filepath + ".lua", null, null);

    // A plain script's own bytes, or a protected one decoded into a pooled buffer that goes back to
    // the pool once Lua has compiled it.
    private static ModuleSource SourceOf(TextAsset asset)
    {
        var bytes = asset.Bytes;
        if (!ProtectedScript.IsProtected(bytes)) return new ModuleSource(bytes, bytes.Length, identity: asset);
        var plain = ProtectedScript.Decode(bytes, XXTEA.Settings, out var length);
        return new ModuleSource(plain, length, ProtectedScript.Return, asset);
    }

    /// <summary>Asks for a soft restart at the next frame step.</summary>
    public static void RestartGame() => willRestart = true;

    /// <summary>The replacement state being made for the soft restart under way; null when there is none.</summary>
    internal Task<LuaState>? NextState => mNextState;

    /// <summary>Whether a soft restart's old state waits for the end of a frame to be freed.</summary>
    internal bool RetiredPending => mRetired is not null;

    /// <summary>
    /// Starts making the state the coming soft restart switches to, off the main thread (the host
    /// calls it when the restart is asked for, a frame before the switch), so the restart's own
    /// frame only swaps it in. Nothing happens without a running state.
    /// </summary>
    internal static void PrepareRestart()
    {
        if (mInstance is not { IsDestroyed: false } manager || manager.luaState is null || manager.mNextState is not null) return;
        // What the running state found of the host's members goes into the new one.
        manager.luaState.ShareMemberLookups();
        var samples = manager.luaState.HostObjectSamples();
        manager.mNextState = Task.Run(() =>
        {
            var state = new LuaState();
            try
            {
                LuaExposure.ExposeHost(state);
                state.LoadCompiledAhead();
                state.PrepareHostTypes(samples);
                return state;
            }
            catch
            {
                state.Dispose();
                throw;
            }
        });
    }

    /// <summary>Drops loaded resources, web requests and tweens and replaces the Lua state.</summary>
    public static void ReallyRestartGame()
    {
        var manager = Instance;
        if (manager is null) return;
        if (manager.mResLoader is not null)
        {
            manager.mResLoader.Dispose();
            manager.mResLoader = new ResLoader();
        }
        ResManager.Instance?.ClearAll(keepBundles: true);
        if (manager.luaState is null)
        {
            manager.DropNextState();
            return;
        }
        HttpManager.Instance?.KillAll();
        Engine.Tweening.TweenRunner.KillAll(false);
        // Answers still to come would call back into the state that goes.
        Decklore.SolverService.SharedIfMade?.CancelAll();
        manager.RetireState();
        manager.luaState = manager.CreateState();
    }

    /// <summary>Runs a chunk on the current state under the host's chunk name "chunk".</summary>
    public object?[] DoChunk(string chunk) => State.DoString(chunk, "chunk");

    // A soft restart's old state is unusable at once; its memory is freed on a pool thread once the
    // new state's first frame has been drawn, while the main thread waits for the next one.
    private void RetireState()
    {
        if (luaState is null) return;
        FreeRetired();
        mRetired = luaState.Retire();
        luaState = null;
        StartRoutine(FreeRetiredAfterFrame());
    }

    private IEnumerator FreeRetiredAfterFrame()
    {
        yield return new WaitForEndOfFrame();
        if (Interlocked.Exchange(ref mRetired, null) is { } retired) Task.Run(retired.Dispose);
    }

    private void FreeRetired() => Interlocked.Exchange(ref mRetired, null)?.Dispose();

    /// <summary>Disposes the Lua state (full restart); host callbacks into it are dropped first.</summary>
    public void DisposeState()
    {
        FreeRetired();
        if (luaState is null) return;
        Decklore.SolverService.SharedIfMade?.CancelAll();
        luaState.DropCallbacks();
        luaState.Dispose();
        luaState = null;
    }

    public override void Dispose()
    {
        DisposeState();
        DropNextState();
        mResLoader?.Dispose();
        mResLoader = null;
        base.Dispose();
        // The object goes at the end of the frame, but the next use must already get a new
        // singleton: were this component still alive, the creator would adopt it, and its
        // destruction at the end of the frame would dispose the new state.
        if (!IsDestroyed) DestroyImmediate(this);
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    protected override void Update()
    {
        if (luaState is null || Time.TimeSeconds - lastGCTime <= GCInterval) return;
        luaState.Tick();
        lastGCTime = Time.TimeSeconds;
    }

    protected override void OnDestroy()
    {
        DisposeState();
        DropNextState();
        base.OnDestroy();
    }

    private LuaState CreateState()
    {
        // A soft restart takes the state made ahead for it; the first state is the one warmed while
        // the window opened, when there is one.
        var state = TakeNextState();
        if (state is null)
        {
            state = LuaState.TakePrewarmed() ?? new LuaState();
            LuaExposure.ExposeHost(state);
        }
        state.AddSourceLoader(LoadSource);
        return state;
    }

    private LuaState? TakeNextState()
    {
        var next = mNextState;
        mNextState = null;
        if (next is null) return null;
        try
        {
            return next.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logger.Warning("[LuaManager] the next Lua state could not be made ahead (" + ex.GetType().Name + ": " + ex.Message + "); it is made now.");
            return null;
        }
    }

    // A restart that will not happen (the manager goes): the state made for it goes too, and one
    // that could not be made is nothing to report.
    private void DropNextState()
    {
        var next = mNextState;
        mNextState = null;
        if (next is null) return;
        try
        {
            next.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
        }
    }
}
