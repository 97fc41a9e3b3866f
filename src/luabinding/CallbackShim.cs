using NLua.Method;

namespace LuaBinding;

/// <summary>
/// Base of every host callback that calls a Lua function. NLua creates these itself when Lua passes a
/// function where the host expects a delegate (the types are registered with it, see
/// <see cref="ConversionRegistry"/>), and <see cref="LuaState.ToDelegate"/> creates them for the host.
/// A call after the function's state was disposed, or after the state dropped its callbacks, throws
/// <see cref="ObjectDisposedException"/> instead of touching the closed native state.
/// </summary>
public abstract class CallbackShim : LuaDelegate
{
    /// <summary>Set once the owning state dropped this callback; it then refuses every call.</summary>
    internal bool Dropped { get; private set; }

    internal void Drop()
    {
        Dropped = true;
        var function = Function;
        Function = null;
        function?.Dispose();
    }

    protected object? Run(Type returnType, params object?[] args)
    {
        var function = Function;
        if (Dropped || function == null)
            throw LuaState.DisposedError();
        var owner = LuaObjects.OwnerOf(function);
        if (owner == null || owner.CallbacksDropped)
            throw LuaState.DisposedError();
        var results = owner.Call(function, args);
        return LuaValues.ConvertTo(results.Length > 0 ? results[0] : null, returnType);
    }
}

// One shim per arity and kind; NLua binds its delegate to the method named CallFunction.
public sealed class ActionShim : CallbackShim
{
    public void CallFunction() => Run(typeof(void));
}

public sealed class ActionShim<T1> : CallbackShim
{
    public void CallFunction(T1 a1) => Run(typeof(void), a1);
}

public sealed class ActionShim<T1, T2> : CallbackShim
{
    public void CallFunction(T1 a1, T2 a2) => Run(typeof(void), a1, a2);
}

public sealed class ActionShim<T1, T2, T3> : CallbackShim
{
    public void CallFunction(T1 a1, T2 a2, T3 a3) => Run(typeof(void), a1, a2, a3);
}

public sealed class ActionShim<T1, T2, T3, T4> : CallbackShim
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4) => Run(typeof(void), a1, a2, a3, a4);
}

public sealed class FuncShim<TResult> : CallbackShim
{
    public TResult CallFunction() => (TResult)Run(typeof(TResult))!;
}

public sealed class FuncShim<T1, TResult> : CallbackShim
{
    public TResult CallFunction(T1 a1) => (TResult)Run(typeof(TResult), a1)!;
}

public sealed class FuncShim<T1, T2, TResult> : CallbackShim
{
    public TResult CallFunction(T1 a1, T2 a2) => (TResult)Run(typeof(TResult), a1, a2)!;
}

public sealed class FuncShim<T1, T2, T3, TResult> : CallbackShim
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3) => (TResult)Run(typeof(TResult), a1, a2, a3)!;
}

public sealed class FuncShim<T1, T2, T3, T4, TResult> : CallbackShim
{
    public TResult CallFunction(T1 a1, T2 a2, T3 a3, T4 a4) => (TResult)Run(typeof(TResult), a1, a2, a3, a4)!;
}
