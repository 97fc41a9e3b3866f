using Engine.Core;
using LuaBinding;
using NLua;

namespace Zor;

/// <summary>
/// Runs one Lua script as a behaviour of its scene object. The script runs in a private
/// environment whose reads fall through to the globals, with <c>self</c> set to this behaviour
/// and each injection under its name; its awake, start, update, onDestroy and onGUI functions,
/// where present, are called at the matching moments.
/// </summary>
public class LuaBehaviour : Behaviour
{
    public string LuaFilePath = string.Empty;

    public Injection[]? Injections = [];

    private LuaTable? scriptEnv;
    private LuaFunction? luaStart;
    private LuaFunction? luaUpdate;
    private LuaFunction? luaOnDestroy;
    private LuaFunction? luaOnGUI;
    private LuaState? state;

    /// <summary>The script's private environment (null once destroyed).</summary>
    public LuaTable? ScriptEnv => scriptEnv;

    protected override void Awake()
    {
        var manager = LuaManager.Instance ?? throw new InvalidOperationException("LuaBehaviour needs LuaManager, which exists only while the engine runs.");
        state = manager.State;
        scriptEnv = state.NewEnvironment();
        // Protected access throughout: reads fall through to the globals, whose metatable (a strict
        // mode, say) may raise; through NLua's indexers that would end the process.
        state.SetField(scriptEnv, "self", this);
        foreach (var injection in Injections ?? [])
        {
            state.SetField(scriptEnv, injection.name, injection.value);
        }

        var path = LuaFilePath;
        var bytes = manager.LoadLua(ref path)
            ?? throw new InvalidOperationException($"LuaBehaviour on '{Name}': no script named \"{LuaFilePath}.lua\" was found in the content.");
        state.DoBuffer(bytes, LuaFilePath, scriptEnv);

        var awake = state.GetField(scriptEnv, "awake") as LuaFunction;
        luaStart = state.GetField(scriptEnv, "start") as LuaFunction;
        luaUpdate = state.GetField(scriptEnv, "update") as LuaFunction;
        luaOnDestroy = state.GetField(scriptEnv, "onDestroy") as LuaFunction;
        luaOnGUI = state.GetField(scriptEnv, "onGUI") as LuaFunction;
        if (awake is not null)
        {
            using (awake) state.Call(awake);
        }
    }

    protected override void Start() => CallIfPresent(luaStart);

    protected override void Update() => CallIfPresent(luaUpdate);

    protected override void OnGUI() => CallIfPresent(luaOnGUI);

    protected override void OnDestroy()
    {
        try
        {
            CallIfPresent(luaOnDestroy);
        }
        finally
        {
            luaStart?.Dispose();
            luaUpdate?.Dispose();
            luaOnDestroy?.Dispose();
            luaOnGUI?.Dispose();
            luaStart = luaUpdate = luaOnDestroy = luaOnGUI = null;
            scriptEnv?.Dispose();
            scriptEnv = null;
            Injections = null;
        }
    }

    private void CallIfPresent(LuaFunction? function)
    {
        if (function is null || state is null || state.IsDisposed) return;
        state.Call(function);
    }
}
