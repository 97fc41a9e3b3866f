using System.Text;

namespace LuaBinding.Tests;

public sealed class ModuleLoaderTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<string> _asked = [];

    public void Dispose() => _lua.Dispose();

    private Func<string, byte[]?> Serve(Dictionary<string, string> modules) => name =>
    {
        _asked.Add(name);
        return modules.TryGetValue(name, out var source) ? Encoding.UTF8.GetBytes(source) : null;
    };

    [Fact]
    public void Require_asks_the_loader_with_the_dotted_name_as_written_and_caches_the_module()
    {
        _lua.AddLoader(Serve(new() { ["game.ui.main"] = "local m = { loads = (loads or 0) + 1 }; loads = m.loads; return m" }));

        var results = _lua.DoString("local a = require 'game.ui.main'; local b = require('game.ui.main'); return a == b, a.loads", "chunk");

        Assert.Equal([true, 1L], results);
        Assert.Equal(["game.ui.main"], _asked);
    }

    [Fact]
    public void A_module_no_loader_has_fails_with_the_standard_not_found_error()
    {
        _lua.AddLoader(Serve([]));

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("require 'Missing.Module'", "chunk"));

        Assert.Contains("module 'Missing.Module' not found:", error.Message);
        Assert.Contains("no host module 'Missing.Module'", error.Message);
        Assert.Contains("no field package.preload['Missing.Module']", error.Message);
    }

    [Fact]
    public void Loaders_before_the_standard_searchers_win_over_loaders_after_them()
    {
        _lua.AddLoader(Serve(new() { ["a"] = "return 'before'" }));
        _lua.AddLoader(_ => null);
        _lua.AddLoader(name => Encoding.UTF8.GetBytes($"return 'after {name}'"), ModuleLoaderPlacement.AfterStandardSearchers);

        var results = _lua.DoString("return (require 'a'), (require 'b')", "chunk");

        Assert.Equal(["before", "after b"], results);
    }

    [Fact]
    public void Preload_still_comes_before_the_host_loader()
    {
        _lua.AddLoader(Serve(new() { ["m"] = "return 'host'" }));

        var results = _lua.DoString("package.preload.m = function() return 'preload' end; return (require 'm')", "chunk");

        Assert.Equal(["preload"], results);
        Assert.Empty(_asked);
    }

    [Fact]
    public void A_module_with_a_syntax_error_reports_the_module_and_its_line()
    {
        _lua.AddLoader(Serve(new() { ["bad"] = "local x =\n = 1" }));

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("require 'bad'", "chunk"));

        Assert.Contains("error loading module 'bad' from the host loader", error.Message);
        Assert.Contains("[string \"bad\"]:2:", error.Message);
    }

    [Fact]
    public void A_failing_loader_becomes_a_Lua_error_and_the_state_stays_usable()
    {
        _lua.AddLoader(_ => throw new InvalidDataException("corrupt script asset"));

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("require 'x'", "chunk"));

        Assert.Contains("corrupt script asset", error.Message);
        Assert.Equal([2L], _lua.DoString("return 1 + 1", "chunk"));
    }

    [Fact]
    public void A_module_saved_with_a_byte_order_mark_loads()
    {
        _lua.AddLoader(_ => [0xEF, 0xBB, 0xBF, .. "return 'bom'"u8]);

        Assert.Equal(["bom"], _lua.DoString("return (require 'withBom')", "chunk"));
    }

    [Fact]
    public void Require_works_inside_a_coroutine()
    {
        _lua.AddLoader(Serve(new() { ["co.mod"] = "return 'loaded'" }));

        var results = _lua.DoString("return coroutine.wrap(function() local m = require 'co.mod'; coroutine.yield(m) end)()", "chunk");

        Assert.Equal(["loaded"], results);
    }

    [Fact]
    public void A_module_error_at_run_time_names_the_module_chunk()
    {
        _lua.AddLoader(Serve(new() { ["Application"] = "\n\nerror('no screen')" }));

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("require 'Application'", "chunk"));

        Assert.StartsWith("[string \"Application\"]:3: no screen", error.Message);
    }
}
