using Engine.Core;
using NLua;

namespace Zor.Tests.HostRuntime;

public sealed class LuaBehaviourTests : HostTestBase
{
    private const string Panel = """
        local function log(s) Engine.Core.Logger.Info('app: ' .. s) end
        counter = 0
        function awake() log('awake ' .. self.LuaFilePath .. ' ' .. target.Name) end
        function start() log('start') end
        function update() counter = counter + 1; log('update ' .. target.Name .. ' ' .. counter) end
        function onGUI() log('onGUI') end
        function onDestroy() log('onDestroy') end
        """;

    public LuaBehaviourTests()
    {
        HostContent.Write(Streaming, application: "Application = nil", more: [("ui.panel", Panel), ("ui.quiet", "x = 1")]);
        ResManager.Instance!.Init();
    }

    private static LuaBehaviour Attach(string script, params (string Name, GameObject Value)[] injections)
    {
        // Fields are set while the object is inactive, as a template would, so awake sees them.
        var go = new GameObject("panel");
        go.SetActive(false);
        var behaviour = go.AddComponent<LuaBehaviour>();
        behaviour.LuaFilePath = script;
        behaviour.Injections = injections.Select(i => new Injection { name = i.Name, value = i.Value }).ToArray();
        go.SetActive(true);
        return behaviour;
    }

    [Fact]
    public void A_script_runs_in_its_own_environment_with_self_and_the_injections_and_gets_its_callbacks()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");

        var behaviour = Attach("ui.panel", ("target", first), ("target", second));
        Step(2);
        EngineObject.DestroyImmediate(behaviour);

        Assert.Equal(["awake ui.panel second", "start", "update second 1", "onGUI", "update second 2", "onGUI", "onDestroy"], AppLog);
        Assert.Null(LuaManager.Instance!.State.GetGlobal("counter"));
        Assert.Null(LuaManager.Instance.State.GetGlobal("awake"));
        Assert.Null(behaviour.ScriptEnv);
        Assert.Null(behaviour.Injections);
    }

    [Fact]
    public void Two_behaviours_with_one_script_keep_separate_globals()
    {
        var a = Attach("ui.panel", ("target", new GameObject("a")));
        var b = Attach("ui.panel", ("target", new GameObject("b")));
        Step(3);

        var env = a.ScriptEnv!;
        Assert.Equal(3L, LuaManager.Instance!.State.GetField(env, "counter"));
        Assert.Same(a, LuaManager.Instance.State.GetField(env, "self"));
        Assert.Same(b, LuaManager.Instance.State.GetField(b.ScriptEnv!, "self"));
        Assert.Contains("update b 3", AppLog);
    }

    [Fact]
    public void A_script_without_callbacks_is_fine_and_a_missing_script_fails_its_creation_with_a_clear_error()
    {
        Attach("ui.quiet");
        Step();
        Assert.DoesNotContain(Logs, l => l.Kind >= LogKind.Error);

        var broken = Attach("ui.none");
        Step();

        var error = Assert.Single(Logs, l => l.Kind == LogKind.Exception);
        Assert.Contains("\"ui.none.lua\"", error.Text);
        Assert.Null(LuaManager.Instance!.State.GetGlobal("x"));
        Assert.False(broken.IsDestroyed);
    }

    [Fact]
    public void Strict_globals_that_raise_on_unknown_names_fail_the_creation_as_a_Lua_error()
    {
        LuaManager.Instance!.DoChunk("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k, 2) end })");

        Attach("ui.quiet");
        Step();

        var error = Assert.Single(Logs, l => l.Kind == LogKind.Exception);
        Assert.Contains("undefined global", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void LuaTools_wrap_Lua_functions_as_host_callbacks_and_nil_as_null()
    {
        var state = LuaManager.Instance!.State;
        var plain = (LuaFunction)state.DoString("return function() Engine.Core.Logger.Info('app: called') end", "chunk")[0]!;
        var withText = (LuaFunction)state.DoString("return function(s) Engine.Core.Logger.Info('app: got ' .. s) end", "chunk")[0]!;

        LuaTools.ActionLuaCall(plain)!();
        LuaTools.EngineActionLuaCall(plain)!();
        LuaTools.EngineActionLuaCallString(withText)!("text");

        Assert.Equal(["called", "called", "got text"], AppLog);
        Assert.Null(LuaTools.ActionLuaCall(null));
        Assert.Null(LuaTools.EngineActionLuaCall(null));
        Assert.Null(LuaTools.EngineActionLuaCallString(null));
    }

    [Fact]
    public void Callbacks_into_a_replaced_state_fail_instead_of_touching_it()
    {
        var state = LuaManager.Instance!.State;
        var plain = (LuaFunction)state.DoString("return function() end", "chunk")[0]!;
        var callback = LuaTools.ActionLuaCall(plain)!;
        var behaviour = Attach("ui.panel", ("target", new GameObject("a")));
        Step();

        LuaManager.ReallyRestartGame();
        Step();

        Assert.Throws<ObjectDisposedException>(callback);
        Assert.NotSame(state, LuaManager.Instance.State);
        // The behaviour of the old state goes quiet rather than failing every frame.
        Assert.DoesNotContain(Logs, l => l.Kind == LogKind.Exception);
        Assert.False(behaviour.IsDestroyed);
    }
}
