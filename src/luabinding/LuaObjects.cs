using NLua;

namespace LuaBinding;

/// <summary>
/// Finds which state a Lua reference (table, function) belongs to, and whether that state still lives.
/// NLua keeps the owner in a private field; reading it is the only way to refuse a call into a closed
/// state instead of silently doing nothing.
/// </summary>
internal static class LuaObjects
{
    /// <summary>The live <see cref="LuaState"/> the object points into, or null when that state is disposed.</summary>
    public static LuaState? OwnerOf(LuaBase obj)
    {
        if (NLuaInsides.OwnerOf(obj) is not { } lua || lua.State == null)
            return null;
        return LuaState.FromNLua(lua);
    }
}
