using System.Reflection;
using Engine.Core;
using Zor;

namespace Klondike.Game.Tests;

/// <summary>
/// Resets the process-wide engine world between tests: the Lua state is closed on this thread
/// (left to the finalizer it closes while the next test's state runs, which takes the process
/// down), the world is emptied, and the resource manager singleton goes with it.
/// </summary>
public static class TestWorld
{
    private static readonly MethodInfo DisposeResManager =
        typeof(ResManager).GetMethod("DisposeForTests", BindingFlags.NonPublic | BindingFlags.Static)!;

    public static void Reset()
    {
        LuaManager.Instance?.LuaState?.Dispose();
        EngineLoop.Reset();
        DisposeResManager.Invoke(null, null);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
