using Engine.Core;
using NLua;

namespace Zor;

/// <summary>
/// The receiver on "SDKMessenger": the Android side sends Lua chunks to <see cref="CallLuaMsg"/>,
/// and they run as they come on the current Lua state.
/// </summary>
public class SDKMessengerLogic : Behaviour
{
    public void CallLuaMsg(string msg)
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
        var state = LuaManager.Instance?.LuaState;
        if (state?.GetGlobal("NativeCallback.onLogin") is not LuaFunction handler)
        {
            Logger.Warning("[SDKMessenger] Login reply arrived but the content defines no NativeCallback.onLogin.");
            return;
        }
        using (handler) state.Call(handler, result);
    }
}
