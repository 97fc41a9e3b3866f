using Engine.Core;

namespace Zor;

/// <summary>The full restart, called from Lua.</summary>
public static class App
{
    /// <summary>
    /// Tells the game it restarts, then, between frames, disposes the Lua state and the
    /// <see cref="LuaManager"/> singleton and gives "MainLogic" a fresh <see cref="Main"/>,
    /// which runs the whole start-up again at its first frame.
    /// </summary>
    public static void Restart()
    {
        LuaManager.Instance?.DoChunk("GameManager:restart()");
        // Restart is called from inside a Lua call; the state must not be disposed under it. Until
        // it goes, the old table gets no more calls and native messages wait for the new state.
        if (GameObject.Find(Main.ObjectName)?.GetComponent<Main>() is { } main) main.application = null;
        SDKMessengerLogic.Hold();
        MainThread.Post(ReplaceMain);
    }

    internal static void ReplaceMain()
    {
        var mainLogic = GameObject.Find(Main.ObjectName);
        var main = mainLogic?.GetComponent<Main>();
        var manager = LuaManager.Instance;
        manager?.DisposeState();
        manager?.Dispose();
        if (mainLogic is null) return;
        if (main is not null) EngineObject.DestroyImmediate(main);
        mainLogic.AddComponent<Main>();
    }
}
