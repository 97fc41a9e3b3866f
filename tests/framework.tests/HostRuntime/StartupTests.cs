/*
 * Follows the host from adding Main to a running Lua application, and then through frames, errors
 * and restarts. HostContent supplies the packaged scripts, AddMain and Step drive the engine loop,
 * and AppLog collects what the scripts report. Most checks compare the exact order of those
 * entries. In entries such as "update@1" the number stays the same for one application table, so a
 * different number shows that a restarted table has taken over.
 */
using Engine.Core;
using Engine.Tweening;
using Engine.Platform;
using LuaBinding;
using Zor.Tests.Native;

namespace Zor.Tests.HostRuntime;

public sealed class StartupTests : HostTestBase
{
    private readonly AndroidRecorder recorder;

    /// <summary>
    /// The user id given here comes back in the crash-report calls that the first test expects.
    /// </summary>
    public StartupTests() : base(RuntimePlatform.Android) => recorder = new AndroidRecorder().CrashReporting("tourist-7");

    [Fact]
    public void Start_up_runs_bridge_update_check_resources_and_crash_reports_before_the_entry_module()
    {
        HostContent.Write(Streaming, "1.80.3", """
            local n = Zor.SDKBridge.Instance.nativeManager
            Engine.Core.Logger.Info('app: facades ' .. tostring(n ~= nil) .. ' res ' .. Zor.ResManager.Instance.ResVersion)
            Application = { update = function() end, lateUpdate = function() end }
            """);
        // Bridge calls and log lines go into one list, so that their order relative to each other
        // can be checked. Both callbacks take the lock because they may arrive from different
        // threads.
        var journal = new List<string>();
        recorder.OnCall = line => { lock (journal) journal.Add(line); };
        LogListener listener = (text, _, _) => { lock (journal) journal.Add(text); };
        Logger.MessageReceived += listener;
        try
        {
            var main = AddMain();
            Step();

            Assert.True(main.LuaStarted);
            Assert.NotNull(main.application);
        }
        finally
        {
            // The event is static, so a listener left behind would keep receiving messages from
            // later tests.
            Logger.MessageReceived -= listener;
        }

        string[] expected =
        [
            "[HotCandyManager] using the packaged content",
            "NativeManager.setCrashString(RES_VERSION, 1.80.3)",
            "NativeManager.getTouristID()",
            "NativeManager.setCrashUserId(tourist-7)",
            "NativeManager.setCrashBool(DEBUG, True)",
            "NativeManager.setCrashString(RES_VERSION, 1.80.3)",
            "app: facades true res 1.80.3",
        ];
        // Filters the journal down to the expected texts but keeps order and repeats. RES_VERSION
        // therefore has to be reported exactly twice, once before and once after the user id; a
        // third report would fail.
        Assert.Equal(expected, journal.Where(expected.Contains).ToArray());
        Assert.DoesNotContain(journal, l => l.StartsWith("[DownLoadAsset]", StringComparison.Ordinal));
    }

    [Fact]
    public void Require_of_a_dotted_name_asks_for_the_dotted_name_plus_lua_and_decrypts_protected_scripts()
    {
        // The dots of a module name are kept and not turned into folders, so "game.ui.main" is
        // found while "game/ui/main" makes require fail. The pcall turns that failure into the
        // logged "slash false".
        HostContent.Write(Streaming, application: """
            Engine.Core.Logger.Info('app: ' .. require('game.ui.main') .. ' ' .. require('secret'))
            local ok, err = pcall(require, 'game/ui/main')
            Engine.Core.Logger.Info('app: slash ' .. tostring(ok))
            """,
            more: [("game.ui.main", "return 'dotted'"), ("secret", XXTEA.ZorResEncrypt("return 'decrypted'"))]);
        AddMain();

        Step();

        Assert.Equal(["dotted decrypted", "slash false"], AppLog);
        // LoadLua takes the name by reference and could change it; for a dotted name it has to
        // come back as it was.
        var path = "game.ui.main";
        Assert.Equal("return 'dotted'"u8.ToArray(), LuaManager.Instance!.LoadLua(ref path));
        Assert.Equal("game.ui.main", path);
        var missing = "game.ui.none";
        Assert.Null(LuaManager.Instance.LoadLua(ref missing));
    }

    [Fact]
    public void A_missing_entry_module_leaves_the_application_unbound()
    {
        // The chunk runs to its end without creating the global table Application, so Lua counts
        // as started but there is nothing to bind.
        HostContent.Write(Streaming, application: "Engine.Core.Logger.Info('app: no table')");
        var main = AddMain();

        Step(2);

        Assert.True(main.LuaStarted);
        Assert.Null(main.application);
        Assert.Equal(["no table"], AppLog);
    }

    [Fact]
    public void An_error_in_the_entry_module_is_reported_and_leaves_the_application_unbound()
    {
        // The table already exists when the error is raised; a failed entry module must still not
        // be bound to what it left behind.
        HostContent.Write(Streaming, application: "Application = { update = function() end }\nerror('entry broken')");
        var main = AddMain();

        Step(2);

        Assert.True(main.LuaStarted);
        Assert.Null(main.application);
        var error = Assert.Single(Logs, l => l.Kind == LogKind.Exception);
        Assert.Contains("entry broken", error.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no table", "made no global table 'Application'")]
    [InlineData("error", "The entry module 'Application' failed")]
    [InlineData("no module", "The entry module 'Application' failed")]
    [InlineData("empty catalog", "The entry module 'Application' failed")]
    public void A_start_that_cannot_reach_the_first_screen_says_what_failed_and_where(string fault, string what)
    {
        // The last two faults pass no entry script here; the lines below then prepare the content
        // for them.
        HostContent.Write(Streaming, application: fault switch
        {
            "no table" => "local x = 1",
            "error" => "error('entry broken')",
            _ => null,
        });
        // Writes content whose only module is "Other", so the entry module is in no catalog.
        if (fault == "no module") HostContent.Write(Streaming, "1.80.3", new Dictionary<string, string> { ["Other"] = "return 1" });
        // Has to come after the content is written, since it empties the catalog that was just
        // made.
        if (fault == "empty catalog") File.WriteAllBytes(Path.Combine(Streaming, ResKitUtil.DEFAULT_GROUP + ".bytes"), []);
        var main = AddMain();

        Step(2);

        Assert.Null(main.application);
        var failure = Assert.IsType<StartupFailure>(main.Failure);
        Assert.Same(failure, StartupFailure.Current);
        Assert.Contains(what, failure.What, StringComparison.Ordinal);
        // When the entry script was found and ran, the place names its bundle and asset. When it
        // could not be found, there is no such asset to name, so the place tells which folder's
        // catalogs were searched.
        var expectedWhere = fault is "no table" or "error"
            ? Streaming + "/luacore_ab (default_group:luacore_ab:Application.lua)"
            : "Application.lua is in no catalog group loaded from " + Streaming;
        Assert.Equal(expectedWhere, failure.Where);
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains(what, StringComparison.Ordinal) && l.Text.Contains(expectedWhere, StringComparison.Ordinal));
        if (fault == "empty catalog")
            Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains(Path.Combine(Streaming, "default_group.bytes"), StringComparison.Ordinal));
        // The error screen sits on Main's own object and shows the same failure instance, not a
        // second description of it.
        Assert.Same(failure, main.GameObject.GetComponent<StartupErrorScreen>()!.Failure);
    }

    [Fact]
    public void A_start_that_binds_its_table_clears_the_last_failure()
    {
        HostContent.Write(Streaming, application: "local x = 1");
        var main = AddMain();
        Step(2);
        // Makes sure there is a failure to clear; otherwise the null checks at the end would prove
        // nothing.
        Assert.NotNull(StartupFailure.Current);

        HostContent.Write(Streaming);
        // The new state starts without an Application table and with all resources dropped, so
        // RestartGame afterwards reads the content rewritten above and binds its table.
        LuaManager.ReallyRestartGame();
        main.RestartGame();

        Assert.NotNull(main.application);
        Assert.Null(main.Failure);
        Assert.Null(StartupFailure.Current);
        Assert.Null(main.GameObject.GetComponent<StartupErrorScreen>());
    }

    [Fact]
    public void Frame_events_reach_the_table_in_order_and_a_height_change_counts_as_a_size_change()
    {
        HostContent.Write(Streaming);
        AddMain();
        Step();

        Backend.SetResolution(640, 1000, false);
        Backend.PressKey(KeyCode.Escape);
        Step();
        Backend.ReleaseKey(KeyCode.Escape);
        Backend.HasFocus = false;
        Step();
        Backend.HasFocus = true;
        Step();

        // One line per event group. Focus changes come before the frame's update, while size
        // change and back key come between update and lateUpdate.
        Assert.Equal(
        [
            "loaded@1",
            "update@1", "lateUpdate@1",
            "update@1", "onSizeChange@1", "onKeyBack@1", "lateUpdate@1",
            "onEnterBackground@1", "update@1", "lateUpdate@1",
            "onEnterForeground@1", "update@1", "lateUpdate@1",
        ], AppLog);
        Assert.DoesNotContain("run@1", AppLog);
    }

    [Fact]
    public void A_Lua_error_in_update_ends_that_frame_step_only()
    {
        HostContent.Write(Streaming);
        AddMain();
        Step();
        var state = LuaManager.Instance!.State;
        // The hook removes itself before raising, so exactly one frame fails.
        state.DoString("Application.onUpdate = function() Application.onUpdate = nil; error('boom') end", "chunk");
        Backend.SetResolution(640, 1000, false);

        Step();
        var failed = AppLog.Length;
        Step();

        // The first three entries, loaded, update and lateUpdate, come from the first step, so the
        // failed frame starts at index 3. Its error cuts off the rest of that update step,
        // including the size change, but lateUpdate still runs.
        Assert.Equal(["update@1", "lateUpdate@1"], AppLog[3..failed]);
        // The size change is not lost with the failed frame; the next one reports it.
        Assert.Equal(["update@1", "onSizeChange@1", "lateUpdate@1"], AppLog[failed..]);
        var error = Assert.Single(Logs, l => l.Kind == LogKind.Exception);
        Assert.Contains("boom", error.Text);
    }

    [Fact]
    public void A_missing_callback_raises_no_such_function_on_every_call()
    {
        HostContent.Write(Streaming, application: "Application = { update = function() end }");
        var main = AddMain();

        Step(3);

        // Calling the table directly raises each time, whereas the log below keeps a single entry
        // for the repeats.
        for (var i = 0; i < 3; i++)
            Assert.Contains("no such function lateUpdate", Assert.ThrowsAny<Exception>(() => main.application!.lateUpdate(0)).Message);
        // The engine writes a callback's repeated error once and counts the repeats.
        var errors = Logs.Where(l => l.Kind == LogKind.Exception).Select(l => l.Text).ToArray();
        Assert.Equal(1, errors.Count(e => e.Contains("no such function lateUpdate")));
    }

    [Fact]
    public async Task WillRestart_set_in_update_replaces_the_state_one_frame_later_and_the_old_table_gets_its_calls_until_then()
    {
        HostContent.Write(Streaming);
        var main = AddMain();
        Step(2);
        var oldState = LuaManager.Instance!.State;
        // The old table gets one more update before the switch. Had the hook not removed itself,
        // that update would ask for another restart.
        oldState.DoString("Application.onUpdate = function() Application.onUpdate = nil; Zor.LuaManager.willRestart = true end", "chunk");

        Step();
        // The request is taken up within the same frame: the flag is already false again, but the
        // old state stays in use until the next step.
        Assert.False(LuaManager.willRestart);
        Assert.Same(oldState, LuaManager.Instance.State);
        // The replacement is being made on a worker meanwhile; the restart switches to it.
        var next = LuaManager.Instance.NextState;
        Assert.NotNull(next);
        Step();
        Assert.True(next.IsCompleted);
        Assert.Same(await next, LuaManager.Instance.State);
        Assert.Null(LuaManager.Instance.NextState);
        Assert.True(LuaManager.Instance.RetiredPending);
        Step();
        // The old state's memory goes to a worker once the new state's first frame is drawn.
        Assert.False(LuaManager.Instance.RetiredPending);

        // In the fourth step the old table gets its update, then the new one loads and takes that
        // frame's lateUpdate. The fifth step belongs to the new table alone.
        Assert.Equal(
        [
            "loaded@1", "update@1", "lateUpdate@1", "update@1", "lateUpdate@1",
            "update@1", "lateUpdate@1",
            "update@1", "loaded@4", "lateUpdate@4",
            "update@4", "lateUpdate@4",
        ], AppLog);
        Assert.True(oldState.IsDisposed);
        Assert.NotSame(oldState, LuaManager.Instance.State);
        Assert.NotNull(main.application);
        Assert.Contains(Logs, l => l.Text == "RestartGame");
    }

    [Fact]
    public void A_soft_restart_kills_running_tweens_without_completing_them()
    {
        HostContent.Write(Streaming);
        AddMain();
        Step();
        var completed = 0;
        var value = 0f;
        // Lasting ten seconds, the tween is certain to be still running when the restart comes, so
        // a completion could come only from the restart itself.
        Tween.To(() => value, v => value = v, 1f, 10f).OnComplete(() => completed++);
        LuaManager.Instance!.DoChunk("Zor.LuaManager.RestartGame()");

        Step(3);

        // KillAll returns how many tweens it ended; zero shows that the restart had left none
        // running.
        Assert.Equal(0, TweenRunner.KillAll());
        Assert.Equal(0, completed);
        Assert.True(value < 0.1f);
    }

    [Fact]
    public async Task A_replacement_made_for_a_restart_that_does_not_come_is_disposed_with_the_manager()
    {
        HostContent.Write(Streaming);
        AddMain();
        Step();
        LuaManager.PrepareRestart();
        // The task is fetched before Dispose, so the state it produces can still be examined
        // afterwards.
        var next = LuaManager.Instance!.NextState!;

        LuaManager.Instance.Dispose();

        // Dispose has to see the worker's task through, because a state finished later would have
        // no owner to free it.
        Assert.True(next.IsCompleted);
        Assert.True((await next).IsDisposed);
    }

    [Fact]
    public void ReallyRestartGame_drops_every_loaded_resource_before_the_new_state_runs()
    {
        HostContent.Write(Streaming);
        AddMain();
        Step();
        // Something has to be loaded first, or the count of zero after the restart would mean
        // nothing.
        Assert.NotEqual(0, ResManager.Instance!.ResCount);
        var oldState = LuaManager.Instance!.State;

        LuaManager.ReallyRestartGame();

        Assert.Equal(0, ResManager.Instance.ResCount);
        Assert.True(oldState.IsDisposed);
        // The new state exists but has not run the entry module yet, so the resources were dropped
        // before any of its scripts.
        Assert.Null(LuaManager.Instance.State.GetGlobal("Application"));
        // Outside a frame the old state waits for one to end; a manager that goes frees it at once.
        Assert.True(LuaManager.Instance.RetiredPending);
        LuaManager.Instance.Dispose();
        // Instance may be null once the manager is gone; that counts as nothing pending.
        Assert.False(LuaManager.Instance?.RetiredPending ?? false);
    }

    [Fact]
    public void The_binding_housekeeping_tick_runs_at_most_once_a_second_of_engine_time()
    {
        HostContent.Write(Streaming);
        AddMain();
        var ticks = new List<float>();

        for (var i = 0; i < 10; i++)
        {
            EngineLoop.Step(0.25f);
            if (ticks.Count == 0 || ticks[^1] != LuaManager.Instance!.lastGCTime) ticks.Add(LuaManager.Instance!.lastGCTime);
        }

        // The tenth step ends at 2.5 s. The tick needs more than one second since the last: at 1.0
        // exactly one second has passed and nothing happens, at 1.25 it runs, at 2.25 it is again
        // exactly one second, and at 2.5 it runs again. Steps of 0.25 are exact in binary, so the
        // values compare equal.
        Assert.Equal([0f, 1.25f, 2.5f], ticks);
    }

    [Fact]
    public void Pause_resume_back_key_and_size_changes_before_the_Lua_start_are_dropped()
    {
        // Needed repairs hold the Lua start for a few frames.
        HostContent.Write(Streaming, "1.60.8");
        File.WriteAllText(Path.Combine(Streaming, "luagame_fix_ab"), "game fix");
        File.WriteAllText(Path.Combine(Streaming, "luacore_fix_ab"), "core fix");
        var main = AddMain();
        var frames = 0;

        // Each frame before the start gets a new height, a back key press and a focus change, off
        // on odd frames and on again on even ones.
        StepUntil(() => main.LuaStarted, () =>
        {
            frames++;
            Backend.SetResolution(640, 1136 - frames, false);
            Backend.PressKey(KeyCode.Escape);
            Backend.HasFocus = frames % 2 == 0;
        });
        // Focus may have ended on either side, so it is restored before the first regular frame.
        Backend.HasFocus = true;
        Step();

        // With fewer than two frames the focus would not have gone both ways, and the checks below
        // would pass without having tested that.
        Assert.True(frames >= 2);
        Assert.DoesNotContain(AppLog, l => l.StartsWith("onSizeChange", StringComparison.Ordinal) || l.StartsWith("onKeyBack", StringComparison.Ordinal) || l.StartsWith("onEnterBackground", StringComparison.Ordinal));
        Assert.Equal("loaded", AppLog[0][..6]);
    }
}
