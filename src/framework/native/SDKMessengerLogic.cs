using Engine.Core;
using NLua;

namespace Zor;

/// <summary>
/// The receiver on "SDKMessenger": the Android side sends Lua chunks to <see cref="CallLuaMsg"/>,
/// and they run as they come on the current Lua state. While a full restart replaces the state,
/// messages are held and run, in order, once the new state has run its entry module.
/// </summary>
public class SDKMessengerLogic : Behaviour
{
    private static readonly Queue<Action> held = new();
    private static bool holding;

    /// <summary>From now on messages wait for <see cref="ReleaseHeld"/> instead of running on the state that is going.</summary>
    internal static void Hold() => holding = true;

    /// <summary>Runs the held messages on the current state; called once the new entry module has run.</summary>
    internal static void ReleaseHeld()
    {
        holding = false;
        while (held.Count > 0 && !holding)
        {
            var next = held.Dequeue();
            try { next(); }
            catch (Exception ex) { Logger.Exception(ex); }
        }
    }

    internal static void ResetHoldForTests()
    {
        holding = false;
        held.Clear();
    }

    public void CallLuaMsg(string msg)
    {
        if (holding)
        {
            held.Enqueue(() => RunChunk(msg));
            return;
        }
        RunChunk(msg);
    }

    private static void RunChunk(string msg)
    {
        var state = LuaManager.Instance?.LuaState;
        if (state is null)
        {
            Logger.Warning("[SDKMessenger] No Lua state is running; native message dropped.");
            return;
        }
        state.DoString(msg, "chunk");
    }

    /// <summary>
    /// The login reply addressed to this receiver. The result is handed to the Lua function
    /// <c>NativeCallback.onLogin</c> as a value, never spliced into a chunk.
    /// </summary>
    public void onFacebookLoginComplete(string result)
    {
        if (holding)
        {
            held.Enqueue(() => DeliverLogin(result));
            return;
        }
        DeliverLogin(result);
    }

    private static void DeliverLogin(string result)
    {
        var state = LuaManager.Instance?.LuaState;
        if (state?.GetGlobal("NativeCallback.onLogin") is not LuaFunction handler)
        {
            Logger.Warning("[SDKMessenger] Login reply arrived but the content defines no NativeCallback.onLogin.");
            return;
        }
        using (handler) state.Call(handler, result);
    }
}
