using System.ComponentModel;
using NLua;

namespace LuaBinding;

/// <summary>
/// The call path of the classes <see cref="InterfaceBinder"/> generates. Public only because generated
/// code lives in another assembly; the host has no reason to call it.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class BoundTableDispatch
{
    /// <summary>The state a bound table belongs to, looked up once when the bound object is made.</summary>
    public static LuaState? OwnerOf(LuaTable table) => LuaObjects.OwnerOf(table);

    public static object? Dispatch(LuaState? owner, LuaTable table, string name, object?[] args, Type returnType)
    {
        if (owner == null || owner.CallbacksDropped || owner.IsDisposed)
            throw LuaState.DisposedError();
        return owner.CallBoundMethod(table, name, args, returnType);
    }
}
