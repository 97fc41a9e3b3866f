/*
 * Checks that a Lua table can stand behind a host interface: each call on the bound object looks
 * up the function of that name in the table and calls it with the table as self. The constructor
 * gives every test a new state, a new Holder.Shared and a global Application table with update and
 * score but no name, and the tests add or replace what they need. Failures in Lua, in the look-up
 * or in host code called from Lua must arrive as LuaScriptException, while use after disposal
 * gives ObjectDisposedException.
 */
using NLua;
using Sample;

namespace LuaBinding.Tests;

public sealed class InterfaceBindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public InterfaceBindingTests()
    {
        _lua.ExposeNamespace(typeof(Holder).Assembly, "Sample");
        // Shared is static and may still hold a Game bound to the state of an earlier test, which
        // is disposed by now.
        Holder.Reset();
        _lua.DoString("""
            Application = { calls = {} }
            function Application:update(dt) self.calls[#self.calls + 1] = dt; self.lastSelf = self end
            function Application:score() return 41 + #self.calls end
            """, "chunk");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Reads the global anew on each use, because a test may have assigned another table to it.
    /// </summary>
    private LuaTable Application => (LuaTable)_lua.GetGlobal("Application")!;

    [Fact]
    public void Operations_call_the_tables_functions_as_methods_with_converted_results()
    {
        var game = _lua.Bind<IGame>(Application);

        // 0.5 and 0.25 are exact in binary, so they survive the way from float to Lua number and
        // compare equal.
        game.update(0.5f);
        game.update(0.25f);

        Assert.Equal([true, 0.5, 0.25], _lua.DoString("return Application.lastSelf == Application, Application.calls[1], Application.calls[2]", "chunk"));
        // Two updates have been recorded, so score gives 41 + 2.
        Assert.Equal(43, game.score());
    }

    [Fact]
    public void A_missing_function_raises_no_such_function_with_the_operation_name_on_every_call()
    {
        var game = _lua.Bind<IGame>(Application);

        // The second round shows that a failed look-up leaves nothing behind that changes the next
        // answer.
        for (var i = 0; i < 2; i++)
        {
            var error = Assert.Throws<LuaScriptException>(() => game.name());
            Assert.Equal("no such function name", error.Message);
        }
    }

    [Fact]
    public void Methods_inherited_through_a_metatable_are_found()
    {
        // The returned table is empty itself; name is found only if the look-up follows __index.
        var table = (LuaTable)_lua.DoString("""
            local Base = {}
            Base.__index = Base
            function Base:name() return 'inherited' end
            return setmetatable({}, Base)
            """, "chunk")[0]!;

        Assert.Equal("inherited", _lua.Bind<IGame>(table).name());
    }

    [Fact]
    public void A_strict_table_that_raises_on_unknown_fields_gives_a_Lua_error_not_a_fault()
    {
        // Here the look-up of the function raises, before there is anything to call, so the
        // look-up needs the same protection as the call.
        var table = (LuaTable)_lua.DoString(
            "return setmetatable({}, { __index = function(_, key) error('unknown member ' .. key .. ', declare it first', 2) end })",
            "chunk")[0]!;

        var error = Assert.Throws<LuaScriptException>(() => _lua.Bind<IGame>(table).update(1f));

        Assert.Contains("unknown member update", error.Message);
    }

    [Fact]
    public void A_function_added_after_binding_is_found_at_call_time()
    {
        var game = _lua.Bind<IGame>(Application);

        // Runs after Bind on purpose: a binding that collected its functions up front would miss
        // this one.
        _lua.DoString("function Application:name() return 'late' end", "chunk");

        Assert.Equal("late", game.name());
    }

    [Fact]
    public void A_table_Lua_assigns_to_an_interface_field_uses_the_same_binding()
    {
        _lua.DoString("Sample.Holder.Shared.Game = Application", "chunk");

        Holder.Shared.Game!.update(2f);
        Assert.Equal(2.0, _lua.DoString("return Application.calls[1]", "chunk")[0]);
        Assert.Equal("no such function name", Assert.Throws<LuaScriptException>(() => Holder.Shared.Game.name()).Message);
        // Handed back to Lua, the bound object is the table itself.
        Assert.Equal([true], _lua.DoString("return Sample.Holder.Shared.Game == Application", "chunk"));
    }

    [Fact]
    public void An_error_inside_the_Lua_function_reaches_the_host_with_its_message()
    {
        _lua.DoString("function Application:name() error('bad name') end", "chunk");
        var game = _lua.Bind<IGame>(Application);

        var error = Assert.Throws<LuaScriptException>(() => game.name());

        Assert.Contains("bad name", error.Message);
    }

    [Theory]
    [InlineData("own")]
    [InlineData("inherited")]
    public void A_host_exception_inside_the_Lua_function_reaches_the_host_inside_the_script_error(string where)
    {
        // The host delegate throws while Lua is running, so the exception has to cross the Lua
        // function before it reaches the caller of name().
        _lua.RegisterFunction("fail", new Action(() => throw new InvalidOperationException("host says no")));
        _lua.DoString(where == "own"
            ? "function Application:name() fail() end"
            : "Application = setmetatable({}, { __index = { name = function() fail() end } })", "chunk");
        // Must follow the chunk, since the "inherited" case replaces the global Application.
        var game = _lua.Bind<IGame>(Application);

        var error = Assert.Throws<LuaScriptException>(() => game.name());

        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("host says no", error.Message);
        // The stack is left as it was: the state still runs chunks and calls.
        Assert.Equal([2L], _lua.DoString("return 1 + 1", "chunk"));
    }

    [Fact]
    public void A_bound_table_refuses_calls_once_its_state_is_gone()
    {
        var game = _lua.Bind<IGame>(Application);

        // The test class disposes the state again afterwards, which relies on a second Dispose
        // doing nothing.
        _lua.Dispose();

        Assert.Throws<ObjectDisposedException>(() => game.update(1f));
    }

    [Fact]
    public void Only_interfaces_can_be_bound()
    {
        Assert.Throws<ArgumentException>(() => _lua.Bind(typeof(Holder), Application));
    }
}
