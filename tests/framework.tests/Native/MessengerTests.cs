using Engine.Core;
using Engine.Native;
using Zor.Tests.HostRuntime;

namespace Zor.Tests.Native;

/// <summary>The "SDKMessenger" receiver: native messages are Lua chunks run on the current state.</summary>
public sealed class MessengerTests : HostTestBase
{
    private static void Send(string chunk) => NativeMessageChannel.Send(SDKBridge.MessengerObjectName, "CallLuaMsg", chunk);

    private static object? Global(string name) => LuaManager.Instance!.State.GetGlobal(name);

    [Fact]
    public void A_message_before_CreateSDKMessenger_is_not_delivered_and_later_ones_are()
    {
        _ = LuaManager.Instance!.State;
        Send("early = true");
        Step();

        SDKBridge.CreateSDKMessenger();
        Step();
        Assert.Null(Global("early"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("SDKMessenger", StringComparison.Ordinal));

        Send("late = 'yes'");
        Step();
        Assert.Equal("yes", Global("late"));
    }

    [Fact]
    public void CreateSDKMessenger_twice_makes_one_receiver_that_survives_scene_loads()
    {
        SDKBridge.CreateSDKMessenger();
        var receiver = GameObject.Find(SDKBridge.MessengerObjectName);
        SDKBridge.CreateSDKMessenger();
        SceneManager.Register("Other", () => new GameObject("other"));
        SceneManager.LoadSceneNow("Other");

        Assert.True(SDKBridge.isInitSDKMessenger);
        Assert.Single(GameObject.FindObjectsOfType<SDKMessengerLogic>());
        Assert.Same(receiver, GameObject.Find(SDKBridge.MessengerObjectName));
        Send("count = (count or 0) + 1");
        Step();
        Assert.Equal(1L, Global("count"));
    }

    [Fact]
    public void A_Lua_error_in_a_message_is_logged_and_the_receiver_stays_usable()
    {
        SDKBridge.CreateSDKMessenger();
        Send("error('native boom')");
        Send("after = 1");

        Step();

        var error = Assert.Single(Logs, l => l.Kind == LogKind.Exception);
        Assert.Contains("[string \"chunk\"]:1: native boom", error.Text, StringComparison.Ordinal);
        Assert.Equal(1L, Global("after"));
    }

    [Fact]
    public void The_login_reply_reaches_Lua_as_a_value_never_as_code()
    {
        SDKBridge.CreateSDKMessenger();
        LuaManager.Instance!.DoChunk("NativeCallback = { onLogin = function(r) reply = r end }");
        const string hostile = "\"]]) os.exit() --";

        NativeMessageChannel.Send(SDKBridge.MessengerObjectName, ThirdAccountManager_Android.ReplyOperation, hostile);
        Step();

        Assert.Equal(hostile, Global("reply"));
    }
}
