using Engine.Core;
using Zor.Tests.Native;

namespace Zor.Tests.HostRuntime;

public sealed class FullRestartTests : HostTestBase
{
    private readonly AndroidRecorder recorder;

    public FullRestartTests() : base(RuntimePlatform.Android) => recorder = new AndroidRecorder().CrashReporting();

    [Fact]
    public void A_full_restart_runs_the_whole_start_up_again_with_new_facades_and_the_same_receiver()
    {
        HostContent.Write(Streaming, application: HostContent.Application + "\nZor.SDKBridge.CreateSDKMessenger()");
        var first = AddMain();
        Step();
        var facades = Facades();
        var receiver = GameObject.Find(SDKBridge.MessengerObjectName);
        var oldManager = LuaManager.Instance!;
        var oldState = oldManager.State;

        oldState.DoString("Application.onUpdate = function() Application.onUpdate = nil; Zor.App.Restart() end", "chunk");
        Step(3);

        var second = CurrentMain();
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.True(second.LuaStarted);
        Assert.NotNull(second.application);
        Assert.True(oldState.IsDisposed);
        Assert.True(oldManager.IsDestroyed);
        var newManager = LuaManager.Instance!;
        Assert.NotSame(oldManager, newManager);
        Assert.False(newManager.State.IsDisposed);
        Assert.Single(GameObject.FindObjectsOfType<LuaManager>(), m => !m.IsDestroyed);
        Assert.All(Facades().Zip(facades), pair => Assert.NotSame(pair.Second, pair.First));
        Assert.Same(receiver, GameObject.Find(SDKBridge.MessengerObjectName));
        Assert.Single(GameObject.FindObjectsOfType<SDKMessengerLogic>());
        Assert.Contains("GameManager:restart@1", AppLog);
        Assert.Equal(2, AppLog.Count(l => l.StartsWith("loaded@", StringComparison.Ordinal)));
        // The new table runs from here on; the old state is never called again.
        Step();
        Assert.DoesNotContain(Logs, l => l.Kind == LogKind.Exception);
        // The catalog groups are still loaded: loading them again is no failure.
        Assert.DoesNotContain(Logs, l => l.Text == "DeserializeBinary Failed!");

        Logger.Error("after restart");
        Assert.Single(recorder.Lines, l => l == "NativeManager.reportCrash(after restart)");
    }

    [Fact]
    public void Native_messages_reach_the_new_Lua_state_after_a_full_restart()
    {
        HostContent.Write(Streaming, application: HostContent.Application + "\nZor.SDKBridge.CreateSDKMessenger()");
        AddMain();
        Step();
        LuaManager.Instance!.DoChunk("Zor.App.Restart()");
        Step(2);

        Engine.Native.NativeMessageChannel.Send(SDKBridge.MessengerObjectName, "CallLuaMsg", "Engine.Core.Logger.Info('app: message ' .. tostring(Application ~= nil))");
        Step();

        Assert.Contains("message true", AppLog);
    }

    [Fact]
    public void From_a_full_restart_on_the_old_state_gets_no_call_and_a_message_of_that_frame_reaches_the_new_state()
    {
        HostContent.Write(Streaming, application: HostContent.Application + "\nZor.SDKBridge.CreateSDKMessenger()");
        AddMain();
        Step();
        var oldState = LuaManager.Instance!.State;
        oldState.DoString("marker = 'old'; Application.onUpdate = function() Application.onUpdate = nil; Zor.App.Restart() end", "chunk");

        Step();
        Engine.Native.NativeMessageChannel.Send(SDKBridge.MessengerObjectName, "CallLuaMsg", "Engine.Core.Logger.Info('app: message on ' .. tostring(marker or 'new'))");
        Step(2);

        var log = AppLog;
        var restart = Array.IndexOf(log, "GameManager:restart@1");
        Assert.True(restart >= 0);
        Assert.DoesNotContain("lateUpdate@1", log[restart..]);
        Assert.DoesNotContain("update@1", log[(restart + 1)..]);
        Assert.Equal(["message on new"], log.Where(l => l.StartsWith("message", StringComparison.Ordinal)));
        Assert.True(oldState.IsDisposed);
    }

    private static object[] Facades()
    {
        var b = SDKBridge.Instance;
        return [b.nativeManager, b.payManager, b.adManager, b.analyticManager, b.noticeManager, b.shareManager, b.thridAccountManager];
    }
}
