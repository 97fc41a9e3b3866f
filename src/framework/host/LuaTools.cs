using NLua;

namespace Zor;

/// <summary>Turns Lua functions into host callbacks; a nil function gives null.</summary>
public static class LuaTools
{
    /// <summary>An engine event callback without arguments that calls the function.</summary>
    public static Action? EngineActionLuaCall(LuaFunction? func) => func is null ? null : State.ToAction(func);

    /// <summary>A plain host callback without arguments that calls the function.</summary>
    public static Action? ActionLuaCall(LuaFunction? func) => func is null ? null : State.ToAction(func);

    /// <summary>An engine event callback with one text argument.</summary>
    public static Action<string>? EngineActionLuaCallString(LuaFunction? func) => func is null ? null : State.ToAction<string>(func);

    private static LuaBinding.LuaState State =>
        LuaManager.Instance?.LuaState ?? throw new InvalidOperationException("Lua callbacks need the running Lua state of LuaManager.");
}
