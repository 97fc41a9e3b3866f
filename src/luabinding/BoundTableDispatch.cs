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
    public static object? Dispatch(LuaTable table, string name, object?[] args, Type returnType)
    {
        var owner = LuaObjects.OwnerOf(table);
        if (owner == null || owner.CallbacksDropped)
            throw LuaState.DisposedError();
        var results = owner.CallMethod(table, name, args);
        return LuaValues.ConvertTo(results.Length > 0 ? results[0] : null, returnType);
    }
}
