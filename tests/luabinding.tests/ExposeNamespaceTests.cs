using Sample;

namespace LuaBinding.Tests;

public sealed class ExposeNamespaceTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ExposeNamespaceTests()
    {
        _lua.ExposeNamespace(typeof(Settings).Assembly, "Sample");
        Settings.willRestart = false;
        Settings.Counter = 0;
        Holder.Reset();
    }

    public void Dispose() => _lua.Dispose();

    private object? Run(string chunk) => _lua.DoString(chunk, "chunk").FirstOrDefault();

    [Fact]
    public void A_static_field_and_property_set_from_Lua_are_seen_by_the_host()
    {
        Run("Sample.Settings.willRestart = true; Sample.Settings.Counter = 7");

        Assert.True(Settings.willRestart);
        Assert.Equal(7, Settings.Counter);
        Assert.Equal(true, Run("return Sample.Settings.willRestart"));
    }

    [Fact]
    public void Calling_a_class_constructs_it_and_instance_members_work_with_colon_calls()
    {
        Assert.Equal("bob greets ann", Run("local g = Sample.Greeter('bob'); return g:Greet('ann')"));
        Assert.Equal("anon", Run("return Sample.Greeter().Name"));
    }

    [Theory]
    [InlineData("local t = Sample.Tint(0.5, 2) return t.How .. ' ' .. t.R .. ' ' .. t.G", "two 0.5 2.0")]
    [InlineData("local t = Sample.Tint(1, 0.25, 3) return t.How .. ' ' .. t.G .. ' ' .. t.B", "three 0.25 3.0")]
    [InlineData("return Sample.Tint('rose').How", "named rose")]
    [InlineData("return tostring((pcall(Sample.Tint, '1', 2)))", "false")]
    [InlineData("return Sample.Pair(1, 2).How", "floats 3")]
    [InlineData("return Sample.Pair(1, 'x').How", "int and text 1x")]
    [InlineData("local ok, e = pcall(Sample.Tint, -1, 0, 0) return tostring(ok) .. ' ' .. tostring(e):match('a tint is not negative')", "false a tint is not negative")]
    public void Constructors_called_with_numbers_make_the_value_the_arguments_mean(string chunk, string expected)
    {
        Assert.Equal(expected, Run(chunk));
        // The state goes on after a refusal.
        Assert.Equal("two", Run("return Sample.Tint(1, 1).How"));
    }

    [Fact]
    public void A_class_method_is_looked_up_once_its_properties_are_read_afresh_and_a_failing_one_names_the_script_line()
    {
        Ticker.Ticks = 0;
        Assert.Equal(true, Run("return rawequal(Sample.Ticker.Next, Sample.Ticker.Next)"));
        Assert.Equal(2L, Run("Sample.Ticker.Next() return Sample.Ticker.Next()"));
        Ticker.Ticks = 40;
        Assert.Equal(40L, Run("return Sample.Ticker.Ticks"));
        Ticker.Ticks = 41;
        Assert.Equal(41L, Run("return Sample.Ticker.Ticks"));

        var message = (string)Run("local ok, e = pcall(function()\n return Sample.Ticker.Broken\n end) return tostring(e)")!;
        Assert.Contains("[string \"chunk\"]:2:", message);
        Assert.Contains("not today", message);
    }

    [Fact]
    public void Nested_namespaces_resolve_and_unknown_names_are_nil()
    {
        Assert.Equal("deep", Run("return Sample.Deep.Inner.Where()"));
        Assert.Equal(true, Run("return Sample.NoSuchType == nil and Sample.Deep.Nothing == nil"));
    }

    [Fact]
    public void A_class_with_a_delegate_over_a_span_is_reachable()
    {
        Assert.Equal(5L, Convert.ToInt64(Run("return Sample.Deep.Spans.Sum(2, 3)")));
    }

    [Theory]
    [InlineData("return Hidden")]
    [InlineData("return System")]
    [InlineData("return luanet")]
    [InlineData("return import_type")]
    [InlineData("return load_assembly")]
    [InlineData("return make_object")]
    public void Only_the_exposed_namespaces_are_reachable(string chunk)
    {
        Assert.Null(Run(chunk));
    }

    [Fact]
    public void Overloads_are_chosen_by_the_Lua_argument_types()
    {
        Assert.Equal("text:abck", Run("return Sample.Cipher.Encode('abc', 'k')"));
        Assert.Equal("bytes:5k", Run("return Sample.Cipher.Encode(Sample.Cipher.Raw(), 'k')"));
    }

    [Fact]
    public void A_host_byte_array_reads_as_a_Lua_string_and_a_Lua_string_passes_as_bytes()
    {
        var results = _lua.DoString(
            "local b = Sample.Cipher.Raw(); return tostring(b), #b, 'x' .. b, Sample.Cipher.Hex('\\0\\1\\2\\255A'), Sample.Cipher.Hex(b)",
            "chunk");

        Assert.Equal("\0\u0001\u0002", ((string)results[0]!)[..3]);
        Assert.Equal(5L, results[1]);
        Assert.Equal(6, ((string)results[2]!).Length);
        Assert.Equal("000102FF41", results[3]);
        Assert.Equal("000102FF41", results[4]);
    }

    [Fact]
    public void A_byte_array_string_keeps_every_byte()
    {
        var raw = (string)Run("return tostring(Sample.Cipher.Raw())")!;

        // Byte 255 is not valid UTF-8 on its own; the check goes back through Lua to count bytes.
        Assert.Equal(5L, Run("return #tostring(Sample.Cipher.Raw())"));
        Assert.Equal(255L, Run("return string.byte(tostring(Sample.Cipher.Raw()), 4)"));
        Assert.NotNull(raw);
    }

    [Theory]
    [InlineData("Sample.Cipher.Length(5)")]
    [InlineData("Sample.Cipher.Length({})")]
    [InlineData("Sample.Cipher.Encode(1, 2, 3)")]
    [InlineData("Sample.Greeter(1, 2, 3)")]
    [InlineData("Sample.Settings.Counter = 'not a number'")]
    [InlineData("Sample.Settings.willRestart = 1")]
    [InlineData("Sample.Settings.NoSuchField = 1")]
    [InlineData("local g = Sample.Greeter(); g:Greet({})")]
    public void Wrong_arguments_from_Lua_are_Lua_errors_and_the_state_stays_usable(string call)
    {
        // A first good call fills NLua's per-method cache; the bad call must not reuse it blindly.
        Run("Sample.Cipher.Length('ab'); Sample.Greeter():Greet('x')");

        var results = _lua.DoString($"return pcall(function() {call} end)", "chunk");

        Assert.Equal(false, results[0]);
        Assert.Equal([2L], _lua.DoString("return Sample.Cipher.Length('ab')", "chunk"));
    }

    [Fact]
    public void A_method_takes_a_Lua_string_and_a_host_byte_array_in_either_order()
    {
        Assert.Equal(["000102FF41", "6162", "000102FF41"],
            _lua.DoString("return Sample.Cipher.Hex(Sample.Cipher.Raw()), Sample.Cipher.Hex('ab'), Sample.Cipher.Hex(Sample.Cipher.Raw())", "chunk"));
    }

    [Fact]
    public void A_class_passes_where_the_host_takes_a_Type_and_enums_pass_as_values()
    {
        Assert.Equal("Sample.Greeter", Run("return Sample.Holder.TypeName(typeof(Sample.Greeter))"));
        Assert.Equal("Green", Run("return Sample.Holder.ShadeName(Sample.Shade.Green)"));
    }

    [Fact]
    public void Host_calls_and_their_errors_work_inside_coroutines()
    {
        var results = _lua.DoString("""
            local co = coroutine.wrap(function()
              coroutine.yield(Sample.Cipher.Length('abc'))
              coroutine.yield(pcall(Sample.Cipher.Length, 5))
            end)
            local n = co()
            local ok = co()
            return n, ok
            """, "chunk");

        Assert.Equal([3L, false], results);
    }

    [Fact]
    public void Nested_types_are_reached_through_their_declaring_class()
    {
        var results = _lua.DoString("local g = Sample.Greeter(); g.Current = Sample.Greeter.Mood.Cheerful; return g.Current == Sample.Greeter.Mood.Cheerful, g.Current == Sample.Greeter.Mood.Calm", "chunk");

        Assert.Equal([true, false], results);
    }

    [Fact]
    public void Params_arrays_take_the_trailing_arguments()
    {
        Assert.Equal(["a-b-c", ""], _lua.DoString("return Sample.Holder.Join('-', 'a', 'b', 'c'), Sample.Holder.Join('-')", "chunk"));
    }

    [Fact]
    public void A_Lua_function_can_handle_a_host_event()
    {
        _lua.DoString("said = {}; Sample.Holder.Shared.Said:Add(function(text) said[#said + 1] = text end)", "chunk");

        Holder.Shared.Say("hello");

        Assert.Equal(["hello"], _lua.DoString("return said[1]", "chunk"));
    }

    [Fact]
    public void Engine_types_are_reachable_with_overloaded_constructors_and_the_non_generic_component_lookup()
    {
        _lua.ExposeNamespace(typeof(Engine.Core.GameObject).Assembly, "Engine");

        var results = _lua.DoString("""
            local go = Engine.Core.GameObject('LuaMade')
            local transform = go:GetComponent(typeof(Engine.Core.Transform))
            local byName = go:GetComponent('Transform')
            return go.Name, transform ~= nil, transform == byName
            """, "chunk");

        Assert.Equal(["LuaMade", true, true], results);
    }

    [Fact]
    public void Exposing_is_idempotent_and_a_second_root_of_the_same_assembly_adds_its_namespace()
    {
        _lua.ExposeNamespace(typeof(Settings).Assembly, "Sample");
        _lua.ExposeNamespace(typeof(Settings).Assembly, "Hidden");

        Assert.Equal("should not be reachable", Run("return Hidden.Secret.Value()"));
        Assert.Equal("deep", Run("return Sample.Deep.Inner.Where()"));
    }

    [Fact]
    public void A_dotted_root_exposes_only_that_branch()
    {
        using var lua = new LuaState();
        lua.ExposeNamespace(typeof(Settings).Assembly, "Sample.Deep");

        Assert.Equal(["deep", true], lua.DoString("return Sample.Deep.Inner.Where(), Sample.Settings == nil", "chunk"));
    }
}
