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
        if (table[name] is not LuaFunction function)
            throw new LuaScriptException("no such function " + name, null);
        var callArgs = new object?[args.Length + 1];
        callArgs[0] = table;
        Array.Copy(args, 0, callArgs, 1, args.Length);
        var results = owner.Call(function, callArgs);
        return LuaValues.ConvertTo(results.Length > 0 ? results[0] : null, returnType);
    }
}
