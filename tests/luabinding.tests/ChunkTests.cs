using NLua;

namespace LuaBinding.Tests;

public sealed class ChunkTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void DoString_returns_the_chunk_results()
    {
        var results = _lua.DoString("return 1 + 2, 'a' .. 'b', '中文'", "chunk");

        Assert.Equal([3L, "ab", "中文"], results);
    }

    [Theory]
    [InlineData("error('broken rule')", "chunk", "[string \"chunk\"]:1: broken rule")]
    [InlineData("local x = nil\nreturn x.field", "Game.Rules", "[string \"Game.Rules\"]:2:")]
    [InlineData("return +", "Broken", "[string \"Broken\"]:1:")]
    public void Errors_carry_the_chunk_name_and_the_Lua_message(string chunk, string name, string expectedStart)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString(chunk, name));

        Assert.StartsWith(expectedStart, error.Message);
        Assert.Equal(error.Message, error.LuaMessage);
        Assert.Equal(name, error.ChunkName);
    }

    [Fact]
    public void A_host_exception_inside_a_chunk_surfaces_as_a_script_error_with_the_host_exception_inside()
    {
        _lua.ExposeNamespace(typeof(Sample.Holder).Assembly, "Sample");

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("Sample.Holder.Throw()", "chunk"));

        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("boom from the host", error.Message);
    }

    [Theory]
    [InlineData("Sample.Holder.Throw()")]
    [InlineData("local f = Sample.Holder.Throw; f()")]
    [InlineData("coroutine.wrap(function() Sample.Holder.Throw() end)()")]
    [InlineData("local x = Sample.Holder.Broken")]
    [InlineData("Sample.Holder.Shared:ThrowHere()")]
    public void Lua_that_catches_a_host_exception_sees_its_message_as_text(string call)
    {
        _lua.ExposeNamespace(typeof(Sample.Holder).Assembly, "Sample");

        var results = _lua.DoString($"local ok, err = pcall(function() {call} end) return ok, type(err), tostring(err)", "chunk");

        Assert.Equal(false, results[0]);
        Assert.Equal("string", results[1]);
        Assert.Contains("InvalidOperationException: boom from the host", (string)results[2]!);
        Assert.DoesNotContain(".NET exception", (string)results[2]!);
    }

    [Fact]
    public void An_environment_keeps_global_assignments_and_reads_globals_through_index()
    {
        _lua.DoString("shared = 'global value'", "setup");
        using var env = _lua.NewEnvironment();

        var results = _lua.DoString("created = 5; return shared, print ~= nil", "behaviour", env);

        Assert.Equal(["global value", true], results);
        Assert.Equal(5L, env["created"]);
        Assert.Null(_lua.GetGlobal("created"));
    }

    [Fact]
    public void Two_environments_do_not_see_each_others_assignments()
    {
        using var first = _lua.NewEnvironment();
        using var second = _lua.NewEnvironment();

        _lua.DoString("value = 'first'", "a", first);
        var seen = _lua.DoString("return value", "b", second);

        Assert.Equal([null], seen);
    }

    [Fact]
    public void LoadBuffer_compiles_without_running_and_binds_the_environment()
    {
        using var env = _lua.NewTable();
        using var function = _lua.LoadBuffer("ran = true"u8.ToArray(), "later", env);

        Assert.Null(env["ran"]);
        _lua.Call(function);
        Assert.Equal(true, env["ran"]);
    }

    [Fact]
    public void Precompiled_bytecode_is_refused()
    {
        var bytecode = (string)_lua.DoString("return string.dump(function() return 1 end)", "dump")[0]!;
        var bytes = bytecode.Select(c => (byte)c).ToArray();

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoBuffer(bytes, "bytecode"));

        Assert.Contains("binary", error.Message);
    }

    [Fact]
    public void Metatables_can_be_set_read_and_cleared()
    {
        using var table = _lua.NewTable();
        using var meta = _lua.NewTable();
        meta["__index"] = _lua.DoString("return function(t, k) return k .. '!' end", "chunk")[0];

        _lua.SetMetatable(table, meta);
        Assert.Equal("x!", table["x"]);
        Assert.NotNull(_lua.GetMetatable(table));

        _lua.SetMetatable(table, null);
        Assert.Null(table["x"]);
        Assert.Null(_lua.GetMetatable(table));
    }

    [Fact]
    public void A_registered_host_function_is_callable_and_bad_arguments_are_Lua_errors()
    {
        var printed = new List<string>();
        _lua.RegisterFunction("print", (string text) => printed.Add(text));

        _lua.DoString("print('牌局开始')", "chunk");
        var results = _lua.DoString("return pcall(print, {})", "chunk");

        Assert.Equal(["牌局开始"], printed);
        Assert.Equal(false, results[0]);
    }

    [Fact]
    public void OwnerOf_finds_the_state_of_a_Lua_value_until_it_is_disposed()
    {
        using var other = new LuaState();
        var function = (LuaFunction)other.DoString("return function() end", "chunk")[0]!;

        Assert.Same(other, LuaState.OwnerOf(function));
        other.Dispose();
        Assert.Null(LuaState.OwnerOf(function));
    }

    [Fact]
    public void Global_and_field_access_from_the_host_survive_strict_metatables()
    {
        _lua.DoString("""
            present = { inner = { value = 3 } }
            setmetatable(_G, {
              __index = function(_, key) error('undeclared global ' .. key, 2) end,
              __newindex = function(_, key) error('assignment to undeclared global ' .. key, 2) end,
            })
            """, "strict");
        using var strictTable = (LuaTable)_lua.DoString("return setmetatable({}, { __index = function() error('no field') end })", "chunk")[0]!;

        Assert.Equal(3L, _lua.GetGlobal("present.inner.value"));
        Assert.Contains("undeclared global Application", Assert.Throws<LuaScriptException>(() => _lua.GetGlobal("Application")).Message);
        Assert.Contains("assignment to undeclared global created", Assert.Throws<LuaScriptException>(() => _lua.SetGlobal("created", 1)).Message);
        Assert.Contains("no field", Assert.Throws<LuaScriptException>(() => _lua.GetField(strictTable, "x")).Message);
        _lua.SetField(strictTable, "x", 5);
        Assert.Equal(5L, _lua.GetField(strictTable, "x"));
    }

    [Fact]
    public void Dotted_global_names_walk_tables_and_missing_links_read_as_nil()
    {
        _lua.SetGlobal("Game", _lua.NewTable());
        _lua.SetGlobal("Game.level", 4);

        Assert.Equal(4L, _lua.GetGlobal("Game.level"));
        Assert.Null(_lua.GetGlobal("Game.level.deeper"));
        Assert.Null(_lua.GetGlobal("Nothing.here"));
        Assert.Throws<LuaScriptException>(() => _lua.SetGlobal("Nothing.here", 1));
    }

    [Fact]
    public void Globals_set_from_the_host_are_seen_by_chunks()
    {
        _lua.SetGlobal("fromHost", "hello");

        Assert.Equal(["hello"], _lua.DoString("return fromHost", "chunk"));
        Assert.Same(_lua.Globals, _lua.Globals);
        Assert.Equal("hello", _lua.Globals["fromHost"]);
    }
}
