/*
 * Checks how require finds, compiles and reuses modules that the host supplies. Loaders are asked
 * in turn with the module name; null passes the question on, and the first answer wins. Plain
 * loaders return bytes, while source loaders return a ModuleSource that may carry an identity,
 * under which a compiled chunk can serve later states without its text. Compiled chunks are shared
 * across states, so the tests that count them compare with a starting value and not with a fixed
 * number. Errors have to name the module and its line on every one of these paths.
 */
using System.Text;

namespace LuaBinding.Tests;

public sealed class ModuleLoaderTests : IDisposable
{
    private readonly LuaState _lua = new();
    /// <summary>
    /// Names in the order the loaders made by Serve were asked, including those they did not have.
    /// </summary>
    private readonly List<string> _asked = [];

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Builds a loader over a dictionary. It notes the name before the look-up, and null for an
    /// unknown name lets the next searcher try.
    /// </summary>
    private Func<string, byte[]?> Serve(Dictionary<string, string> modules) => name =>
    {
        _asked.Add(name);
        return modules.TryGetValue(name, out var source) ? Encoding.UTF8.GetBytes(source) : null;
    };

    [Fact]
    public void Require_asks_the_loader_with_the_dotted_name_as_written_and_caches_the_module()
    {
        // The module counts its own runs in the global loads, so a second run would be seen as a
        // new count and a different table.
        _lua.AddLoader(Serve(new() { ["game.ui.main"] = "local m = { loads = (loads or 0) + 1 }; loads = m.loads; return m" }));

        var results = _lua.DoString("local a = require 'game.ui.main'; local b = require('game.ui.main'); return a == b, a.loads", "chunk");

        Assert.Equal([true, 1L], results);
        // One entry for two requires: the second was answered without asking the loader.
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
        // This loader answers to any name, so "a" would come back as "after a" if it were asked
        // first. For "b" the first two loaders return null, which leaves the answer to this one.
        _lua.AddLoader(name => Encoding.UTF8.GetBytes($"return 'after {name}'"), ModuleLoaderPlacement.AfterStandardSearchers);

        // The parentheses cut each require to its first value, so further results cannot lengthen
        // the list.
        var results = _lua.DoString("return (require 'a'), (require 'b')", "chunk");

        Assert.Equal(["before", "after b"], results);
    }

    [Fact]
    public void Preload_still_comes_before_the_host_loader()
    {
        _lua.AddLoader(Serve(new() { ["m"] = "return 'host'" }));

        // The preload entry is set inside the chunk, after the host loader was added, and must
        // still win.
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
        // The mark is three bytes in front of the source, and Lua does not accept them as program
        // text, so they must be skipped before compiling.
        _lua.AddLoader(_ => [0xEF, 0xBB, 0xBF, .. "return 'bom'"u8]);

        Assert.Equal(["bom"], _lua.DoString("return (require 'withBom')", "chunk"));
    }

    [Fact]
    public void Require_works_inside_a_coroutine()
    {
        _lua.AddLoader(Serve(new() { ["co.mod"] = "return 'loaded'" }));

        // The first call of the wrapped function runs until the yield and returns what was
        // yielded. The loader is therefore called on the coroutine's own Lua stack and not on the
        // main one.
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

    [Fact]
    public void A_module_with_an_identity_is_compiled_once_and_a_later_state_loads_it_without_its_source()
    {
        var asset = new object();
        // Counts how often the source had to be supplied, which must stay at 1 over both states.
        var reads = 0;
        ModuleSource? Load(string name)
        {
            if (name != "game.rules") return null;
            // Asked before the source is made: once a state has compiled this identity under this
            // name, the identity alone is enough.
            if (LuaState.HasCompiled(asset, name)) return ModuleSource.Compiled(asset);
            reads++;
            var bytes = Encoding.UTF8.GetBytes("local M = {}\nfunction M.twice(x) return x * 2 end\nfunction M.fail() error('stuck') end\nreturn M");
            return new ModuleSource(bytes, bytes.Length, identity: asset);
        }

        // The first round compiles from source; the second has a new state with nothing loaded and
        // must work from the compiled chunk.
        for (var state = 0; state < 2; state++)
        {
            using var lua = new LuaState();
            lua.AddSourceLoader(Load);
            Assert.Equal([42L], lua.DoString("return require('game.rules').twice(21)", "chunk"));
            // Compiled or not, errors name the module and its line.
            var error = Assert.Throws<LuaScriptException>(() => lua.DoString("require('game.rules').fail()", "chunk"));
            Assert.StartsWith("[string \"game.rules\"]:3: stuck", error.Message);
        }
        Assert.Equal(1, reads);
        // The same identity under another name is not that module.
        Assert.False(LuaState.HasCompiled(asset, "game.other"));
    }

    [Fact]
    public void A_module_handed_over_as_compiled_that_never_was_fails_as_a_Lua_error()
    {
        // The identity is a new object that nothing was compiled under, so the promise of a
        // compiled chunk cannot be kept.
        _lua.AddSourceLoader(name => name == "ghost" ? ModuleSource.Compiled(new object()) : null);

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("require 'ghost'", "chunk"));

        Assert.Contains("nothing was compiled under that identity", error.Message);
        Assert.Equal([2L], _lua.DoString("return 1 + 1", "chunk"));
    }

    [Fact]
    public void A_module_compiled_ahead_is_taken_by_the_first_require_of_that_very_source()
    {
        var source = Encoding.UTF8.GetBytes("return { answer = 6 * 7 }");
        // The count is shared by the whole process, so the checks below are relative to it.
        var before = CompiledChunks.AheadCount;
        LuaState.Precompile([("ahead.rules", source), ("ahead.broken", Encoding.UTF8.GetBytes("local = "))]);
        // What does not compile is left to its require.
        Assert.Equal(before + 1, CompiledChunks.AheadCount);

        // The 8 is the length in bytes of "local = ", spaces included.
        _lua.AddSourceLoader(name => name switch
        {
            "ahead.rules" => new ModuleSource(source, source.Length),
            "ahead.broken" => new ModuleSource(Encoding.UTF8.GetBytes("local = "), 8),
            _ => null,
        });
        Assert.Equal([42L], _lua.DoString("return require('ahead.rules').answer", "chunk"));
        // The require used up the chunk, which brings the count back to where it began.
        Assert.Equal(before, CompiledChunks.AheadCount);
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("require 'ahead.broken'", "chunk"));
        Assert.Contains("ahead.broken", error.Message);

        // Another source under the same name is compiled from its text and leaves the chunk alone.
        LuaState.Precompile([("ahead.other", Encoding.UTF8.GetBytes("return 1"))]);
        using var second = new LuaState();
        // "return 2" is also 8 bytes long, the same as the precompiled "return 1", so length and
        // name agree and only the content tells them apart.
        second.AddSourceLoader(name => name == "ahead.other" ? new ModuleSource(Encoding.UTF8.GetBytes("return 2"), 8) : null);
        Assert.Equal([2L], second.DoString("return (require('ahead.other'))", "chunk"));
        // The chunk for "return 1" was not taken and still counts.
        Assert.Equal(before + 1, CompiledChunks.AheadCount);
    }

    [Fact]
    public async Task A_state_made_ahead_takes_loaded_modules_only_for_the_chunk_it_is_handed()
    {
        var kept = new object();
        var changed = new object();
        var text = new Dictionary<object, string>
        {
            [kept] = "local M = {}\nfunction M.seven() return 7 end\nfunction M.fail() error('stuck') end\nreturn M",
            [changed] = "return 1",
        };
        // Builds a loader whose "ahead.changed" stands for the identity passed in, so one name can
        // lead to the old or the new script. "ahead.kept" has the same identity throughout.
        Func<string, ModuleSource?> Loader(object changedTo) => name =>
        {
            var identity = name switch { "ahead.kept" => kept, "ahead.changed" => changedTo, _ => null };
            if (identity is null) return null;
            if (LuaState.HasCompiled(identity, name)) return ModuleSource.Compiled(identity);
            var bytes = Encoding.UTF8.GetBytes(text[identity]);
            return new ModuleSource(bytes, bytes.Length, identity: identity);
        };
        var updated = new object();
        text[updated] = "return 2";
        using (var first = new LuaState())
        {
            first.AddSourceLoader(Loader(changed));
            // Compiles both modules from their text, which leaves chunks for the identities kept
            // and changed.
            Assert.Equal([7L, 1L], first.DoString("return require('ahead.kept').seven(), (require('ahead.changed'))", "chunk"));
        }
        // A hot update gave one module a new script, and a state has compiled it: both chunks of
        // that name are kept while their scripts live.
        using (var afterUpdate = new LuaState())
        {
            afterUpdate.AddSourceLoader(Loader(updated));
            Assert.Equal([2L], afterUpdate.DoString("return (require('ahead.changed'))", "chunk"));
        }

        // The next state is made and loaded on another thread, as a restart does.
        using var next = await Task.Run(() =>
        {
            var state = new LuaState();
            // Runs before any loader is added, so the state cannot know yet which script
            // "ahead.changed" will stand for.
            state.LoadCompiledAhead();
            return state;
        });
        var ahead = next.LoadedAheadCount;
        // A lower bound, since other tests may have left compiled chunks that are loaded as well.
        Assert.True(ahead >= 2);
        next.AddSourceLoader(Loader(updated));

        // The 2 shows that the chunk was matched by identity: going by the name alone could have
        // given the old script's 1.
        Assert.Equal([7L, 2L], next.DoString("return require('ahead.kept').seven(), (require('ahead.changed'))", "chunk"));
        var error = Assert.Throws<LuaScriptException>(() => next.DoString("require('ahead.kept').fail()", "chunk"));
        Assert.StartsWith("[string \"ahead.kept\"]:3: stuck", error.Message);
        // Each of the two modules used one chunk loaded ahead. The later require of "ahead.kept"
        // finds the module already loaded and takes none.
        Assert.Equal(ahead - 2, next.LoadedAheadCount);
    }
}
