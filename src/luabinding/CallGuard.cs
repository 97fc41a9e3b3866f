using System.Reflection;
using NLua;
using NLuaException = NLua.Exceptions.LuaException;
using NLuaScriptException = NLua.Exceptions.LuaScriptException;
using NativeFunction = KeraLua.LuaFunction;
using NativeState = KeraLua.Lua;

namespace LuaBinding;

/// <summary>
/// Stands between Lua and NLua's entry points into host code (method calls, class and member
/// lookups). NLua lets some exceptions escape from these native callbacks, which ends the process;
/// here every exception becomes a Lua error. It also works around NLua's call cache: a method without
/// overloads reuses the argument converters of its previous call, so calling it with another Lua type
/// for the same parameter (a Lua string, then a host byte array) would fail; such a call is matched
/// afresh and retried.
/// </summary>
internal sealed class CallGuard
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly MethodInfo? GetRawNetObjectMethod =
        typeof(ObjectTranslator).GetMethod("GetRawNetObject", Private, [typeof(NativeState), typeof(int)]);
    private static readonly MethodInfo? GetObjectMethod =
        typeof(ObjectTranslator).GetMethod("GetObject", Private, [typeof(NativeState), typeof(int)]);
    // Only a stale call cache needs these; looked up when one is met.
    private static readonly Lazy<(FieldInfo? LastCalled, PropertyInfo? CachedMethod)> CallCacheMembers = new(static () =>
    {
        var lastCalled = typeof(Lua).Assembly.GetType("NLua.Method.LuaMethodWrapper")?.GetField("_lastCalledMethod", Private);
        return (lastCalled, lastCalled?.FieldType.GetProperty("cachedMethod"));
    });

    private readonly Func<NativeState, int, object?> _getRawNetObject;
    private readonly Func<NativeState, int, object?> _getObject;

    // Lua holds raw pointers to these; they live as long as the state that uses them.
    private readonly List<NativeFunction> _installed = [];

    // The last host exception raised into Lua as its message text, so that a host caller that the
    // error reaches still gets the exception itself.
    private string? _raisedMessage;
    private Exception? _raisedException;

    private readonly NativeState _main;
    private readonly ObjectTranslator _translator;
    private NativeFunction _constructor = null!;

    private CallGuard(ObjectTranslator translator, NativeState main)
    {
        _main = main;
        _translator = translator;
        _getRawNetObject = GetRawNetObjectMethod!.CreateDelegate<Func<NativeState, int, object?>>(translator);
        _getObject = GetObjectMethod!.CreateDelegate<Func<NativeState, int, object?>>(translator);
    }

    /// <summary>Installs the guard on a fresh NLua state; must run before the luanet global is removed.</summary>
    public static CallGuard Install(Lua lua)
    {
        if (TranslatorOrNull(lua) is not { } translator || GetRawNetObjectMethod == null || GetObjectMethod == null)
            throw new InvalidOperationException("This NLua version does not have the members the Lua binding guards; pin the NLua version the binding was built for.");
        var guard = new CallGuard(translator, lua.State);
        var native = lua.State;

        guard.Replace(native, "luaNet_function", "__call", guard.CallFunction);
        guard.Replace(native, "luaNet_class", "__index", guard.Guarded(MetaFunctions.ClassIndexFunction));
        guard.Replace(native, "luaNet_class", "__newindex", guard.SetStaticMember);
        guard._constructor = guard.Guarded(MetaFunctions.CallConstructorFunction);
        guard.Replace(native, "luaNet_class", "__call", guard.Construct);
        guard.Replace(native, "luaNet_searchbase", "__index", guard.Guarded(MetaFunctions.BaseIndexFunction));
        guard.Replace(native, "luaNet_searchbase", "__newindex", guard.Guarded(MetaFunctions.NewIndexFunction));

        // The instance index function looks members up through luanet.get_object_member.
        native.GetGlobal("luanet");
        var getMember = guard.Guarded(MetaFunctions.IndexFunction);
        guard._installed.Add(getMember);
        native.PushCFunction(getMember);
        native.SetField(-2, "get_object_member");
        native.Pop(1);
        return guard;
    }

    private static ObjectTranslator? TranslatorOrNull(Lua lua)
    {
        try
        {
            return NLuaInsides.TranslatorOf(lua);
        }
        catch (MissingMemberException)
        {
            return null;
        }
    }

    private void Replace(NativeState native, string metatable, string field, NativeFunction function)
    {
        _installed.Add(function);
        native.GetMetaTable(metatable);
        native.PushCFunction(function);
        native.SetField(-2, field);
        native.Pop(1);
    }

    private NativeFunction Guarded(NativeFunction inner) => pointer =>
    {
        string failure;
        Exception? hostException = null;
        try
        {
            var state = NativeState.FromIntPtr(pointer);
            var before = state.GetTop();
            var results = inner(pointer);
            // A member that threw (a property getter) leaves NLua's exception under a nil result;
            // the caller must get an error, not the nil.
            if (results < 0 || state.GetTop() - results - 1 < before || state.Type(-(results + 1)) != KeraLua.LuaType.UserData
                || _getObject(state, -(results + 1)) is not NLuaScriptException { IsNetException: true, InnerException: { } cause })
                return results;
            failure = Describe(cause);
            hostException = cause;
        }
        catch (Exception e)
        {
            failure = Describe(e);
        }
        return RaiseLuaError(pointer, failure, hostException);
    };

    // A host class called with numbers only, for the one constructor those can mean (a colour, a
    // vector): made at once; any other call goes to NLua's constructor matching.
    private int Construct(IntPtr pointer)
    {
        var state = NativeState.FromIntPtr(pointer);
        FloatConstructors.Candidate? candidate;
        try
        {
            candidate = Candidate(state);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            candidate = null;
        }
        // NLua's matching raises its own Lua errors, so it is called outside any try block.
        if (candidate is null)
            return _constructor(pointer);
        Exception? refused;
        try
        {
            var count = state.GetTop() - 1;
            var args = new object[count];
            for (var i = 0; i < count; i++)
            {
                var number = state.ToNumber(i + 2);
                args[i] = candidate.Floats[i] ? (object)(float)number : number;
            }
            NLuaInsides.Push(_translator, state, candidate.Constructor.Invoke(args));
            return 1;
        }
        catch (Exception e)
        {
            refused = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
        }
        // Outside the catch block: raising the Lua error unwinds with longjmp.
        return RaiseLuaError(pointer, Describe(refused), refused);
    }

    // The constructor a call of numbers only can mean; null for NLua to choose.
    private FloatConstructors.Candidate? Candidate(NativeState state)
    {
        var count = state.GetTop() - 1;
        if (count <= 0 || _getRawNetObject(state, 1) is not ProxyType proxy
            || FloatConstructors.For(proxy.UnderlyingSystemType, count) is not { } candidate)
            return null;
        for (var i = 2; i <= count + 1; i++)
            if (state.Type(i) != KeraLua.LuaType.Number)
                return null;
        return candidate;
    }

    // Same steps as NLua's own __call for host methods, with the stale-cache retry and no escaping exceptions.
    private int CallFunction(IntPtr pointer)
    {
        var state = NativeState.FromIntPtr(pointer);
        string? failure = null;
        Exception? hostException = null;
        var results = 0;
        var raiseResult = false;
        try
        {
            if (_getRawNetObject(state, 1) is not NativeFunction method)
            {
                failure = "attempt to call a host object that is not a method";
            }
            else
            {
                state.Remove(1);
                try
                {
                    results = method(pointer);
                }
                catch (NLuaException e) when (e.Message.StartsWith("Argument number", StringComparison.Ordinal) && ForgetCachedCall(method))
                {
                    results = -1;
                }
                if (results < 0)
                    results = method(pointer);
                // Inside a coroutine NLua pushes the host exception onto the main thread's stack
                // instead; taken from there, it is raised on the coroutine like any other.
                if (state.Handle != _main.Handle && results == 1 && state.GetTop() == 0 && _main.GetTop() > 0
                    && _getObject(_main, -1) is NLuaScriptException { IsNetException: true } stray)
                {
                    _main.Pop(1);
                    if (stray.InnerException is null) failure = stray.Message;
                    else
                    {
                        failure = Describe(stray.InnerException);
                        hostException = stray.InnerException;
                    }
                }
                // NLua leaves a host exception on the stack for the caller to raise; Lua (pcall) must
                // see its message, not NLua's wrapper object. Only a userdata can be one: a number
                // or a string on top is not converted just to be looked at.
                else if (state.Type(-1) == KeraLua.LuaType.UserData && _getObject(state, -1) is NLuaScriptException thrown)
                {
                    if (thrown is { IsNetException: true, InnerException: { } cause })
                    {
                        state.Pop(1);
                        failure = Describe(cause);
                        hostException = cause;
                    }
                    else
                    {
                        raiseResult = true;
                    }
                }
            }
        }
        catch (Exception e)
        {
            failure = Describe(e);
            hostException = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
        }
        if (failure != null)
            return RaiseLuaError(pointer, failure, hostException);
        return raiseResult ? state.Error() : results;
    }

    /// <summary>The host exception that was raised into Lua as <paramref name="luaMessage"/>, taken once.</summary>
    internal Exception? TakeHostException(string? luaMessage)
    {
        if (luaMessage is null || _raisedMessage is null || !string.Equals(luaMessage, _raisedMessage, StringComparison.Ordinal))
            return null;
        var e = _raisedException;
        _raisedMessage = null;
        _raisedException = null;
        return e;
    }

    // NLua stores the type's default when a Lua value does not convert (a string into an int field turns it
    // into 0); a static field or property of a host class refuses such a value with a Lua error instead.
    private int SetStaticMember(IntPtr pointer)
    {
        var state = NativeState.FromIntPtr(pointer);
        string? failure = null;
        var results = 0;
        try
        {
            if (_getRawNetObject(state, 1) is ProxyType proxy && state.Type(2) == KeraLua.LuaType.String)
            {
                var name = state.ToString(2, false);
                var type = proxy.UnderlyingSystemType;
                var memberType = type.GetField(name, BindingFlags.Public | BindingFlags.Static)?.FieldType
                    ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Static)?.PropertyType;
                if (memberType != null && !LuaValueFits(state, 3, memberType))
                    failure = $"cannot set {type.Name}.{name} of type {memberType.Name} to a Lua {state.TypeName(3)}; assign a value of that type";
            }
            if (failure == null)
                results = MetaFunctions.ClassNewIndexFunction(pointer);
        }
        catch (Exception e)
        {
            failure = Describe(e);
        }
        return failure != null ? RaiseLuaError(pointer, failure) : results;
    }

    private static bool LuaValueFits(NativeState state, int index, Type target)
    {
        var nullable = Nullable.GetUnderlyingType(target);
        var type = nullable ?? target;
        if (type == typeof(object))
            return true;
        switch (state.Type(index))
        {
            case KeraLua.LuaType.Nil:
                return !target.IsValueType || nullable != null;
            case KeraLua.LuaType.Boolean:
                return type == typeof(bool);
            case KeraLua.LuaType.Number:
                return (type.IsPrimitive && type != typeof(bool) && type != typeof(IntPtr) && type != typeof(UIntPtr))
                    || type == typeof(decimal) || type == typeof(string);
            case KeraLua.LuaType.String:
                return type == typeof(string) || type == typeof(byte[]) || type == typeof(char[])
                    || (state.IsNumber(index) && type.IsPrimitive && type != typeof(bool));
            case KeraLua.LuaType.Table:
                return !type.IsValueType && type != typeof(string);
            case KeraLua.LuaType.Function:
                return typeof(Delegate).IsAssignableFrom(type) || type == typeof(NLua.LuaFunction);
            default:
                // Host objects and the rest: NLua checks the object's type itself.
                return true;
        }
    }

    private static bool ForgetCachedCall(Delegate method)
    {
        object? target = method;
        while (target is Delegate d)
            target = d.Target;
        var (lastCalled, cachedMethod) = CallCacheMembers.Value;
        if (target == null || lastCalled == null || cachedMethod == null || lastCalled.DeclaringType != target.GetType())
            return false;
        var cache = lastCalled.GetValue(target);
        if (cache == null)
            return false;
        cachedMethod.SetValue(cache, null);
        return true;
    }

    private static string Describe(Exception e)
    {
        var inner = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
        return inner is NLuaException or NLuaScriptException or LuaScriptException ? inner.Message : $"{inner.GetType().Name}: {inner.Message}";
    }

    // Where the script is: the binding's own Lua wrappers (a class's method lookup) are passed
    // over, so that the message names the script's line.
    private static void PushWhere(NativeState state)
    {
        var level = 1;
        var frame = new KeraLua.LuaDebug();
        while (state.GetStack(level, ref frame) != 0 && state.GetInfo("S", ref frame) && frame.Source == "=luabinding")
            level++;
        state.Where(level);
    }

    // Raised outside any catch block: lua_error unwinds with longjmp.
    private static int RaiseLuaError(IntPtr pointer, string message)
    {
        var state = NativeState.FromIntPtr(pointer);
        PushWhere(state);
        var where = state.ToString(-1, false) ?? "";
        state.Pop(1);
        state.PushString(where + message);
        return state.Error();
    }

    private int RaiseLuaError(IntPtr pointer, string message, Exception? hostException)
    {
        var state = NativeState.FromIntPtr(pointer);
        PushWhere(state);
        var text = (state.ToString(-1, false) ?? "") + message;
        state.Pop(1);
        _raisedMessage = hostException is null ? null : text;
        _raisedException = hostException;
        state.PushString(text);
        return state.Error();
    }
}
