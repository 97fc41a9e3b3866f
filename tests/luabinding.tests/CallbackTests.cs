using System.Runtime.CompilerServices;
using NLua;
using Sample;

namespace LuaBinding.Tests;

public sealed class CallbackTests : IDisposable
{
    private readonly LuaState _lua = new();

    public CallbackTests()
    {
        _lua.ExposeNamespace(typeof(Holder).Assembly, "Sample");
        Holder.Reset();
        _lua.DoString("log = {}", "chunk");
    }

    public void Dispose() => _lua.Dispose();

    private LuaFunction Function(string source) => (LuaFunction)_lua.DoString("return " + source, "chunk")[0]!;

    private object? Log(int index) => _lua.DoString($"return log[{index}]", "chunk")[0];

    [Fact]
    public void Wrapped_functions_run_with_arguments_and_results()
    {
        var action = _lua.ToAction(Function("function() log[1] = 'ran' end"));
        var text = _lua.ToAction<string>(Function("function(s) log[2] = s end"));
        var twice = _lua.ToFunc<int, int>(Function("function(n) return n * 2 end"));

        action();
        text("牌");

        Assert.Equal("ran", Log(1));
        Assert.Equal("牌", Log(2));
        Assert.Equal(42, twice(21));
        Assert.Equal(3, _lua.CallbackCount);
    }

    [Fact]
    public void Functions_Lua_assigns_to_delegate_fields_become_host_callbacks()
    {
        _lua.DoString("""
            local h = Sample.Holder.Shared
            h.OnDone = function() log[1] = 'done' end
            h.OnText = function(s) log[2] = s end
            h.Transform = function(n) return n + 1 end
            """, "chunk");

        Holder.Shared.OnDone!();
        Holder.Shared.OnText!("hello");

        Assert.Equal("done", Log(1));
        Assert.Equal("hello", Log(2));
        Assert.Equal(10, Holder.Shared.Transform!(9));
    }

    public static TheoryData<string> Lifecycle => ["dispose", "drop"];

    [Theory]
    [MemberData(nameof(Lifecycle))]
    public void Callbacks_refuse_calls_with_a_clear_error_after_the_state_drops_them(string how)
    {
        var wrapped = _lua.ToAction(Function("function() log[1] = 'ran' end"));
        var wrappedFunc = _lua.ToFunc<int>(Function("function() return 1 end"));
        _lua.DoString("Sample.Holder.Shared.OnText = function(s) log[2] = s end", "chunk");
        var assigned = Holder.Shared.OnText!;

        if (how == "dispose")
            _lua.Dispose();
        else
            _lua.DropCallbacks();

        var error = Assert.Throws<ObjectDisposedException>(() => wrapped());
        Assert.Contains("disposed or has dropped its callbacks", error.Message);
        Assert.Throws<ObjectDisposedException>(() => wrappedFunc());
        Assert.Throws<ObjectDisposedException>(() => assigned("late"));
        Assert.Equal(0, _lua.CallbackCount);
    }

    [Fact]
    public void A_Lua_error_in_a_callback_is_raised_to_the_host()
    {
        var action = _lua.ToAction(Function("function() error('callback failed') end"));

        var error = Assert.Throws<LuaScriptException>(() => action());

        Assert.Contains("callback failed", error.Message);
    }

    [Fact]
    public void A_function_of_another_state_is_refused()
    {
        using var other = new LuaState();
        var foreign = (LuaFunction)other.DoString("return function() end", "chunk")[0]!;

        Assert.Throws<ArgumentException>(() => _lua.ToAction(foreign));
    }

    [Fact]
    public void Tick_forgets_callbacks_the_host_let_go_of()
    {
        MakeGarbageCallbacks(_lua, Function("function() end"), 50);
        var kept = _lua.ToAction(Function("function() end"));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Tick();

        Assert.Equal(1, _lua.CallbackCount);
        GC.KeepAlive(kept);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeGarbageCallbacks(LuaState lua, LuaFunction function, int count)
    {
        for (var i = 0; i < count; i++)
            lua.ToAction(function);
    }
}
