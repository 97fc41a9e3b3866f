using Engine.Core;
using Engine.Native;
using Klondike.Game.Android;
using Zor;

namespace Klondike.Game;

/// <summary>
/// The start scene of the real game: the object "MainLogic" carrying the host's entry behaviour.
/// With the Android platform chosen, the simulated Android side answers the host's facades.
/// </summary>
public static class HostScene
{
    public const string SceneName = "Start";

    public static SimulatedAndroid? Android { get; private set; }

    public static void Load()
    {
        // A world reset empties the class registry; the simulated side then registers again.
        if (Application.Platform == RuntimePlatform.Android && (Android is null || !AndroidJavaClassRegistry.IsRegistered("NativeManager")))
            Android = SimulatedAndroid.Install();
        SceneManager.Register(SceneName, Build);
        SceneManager.LoadSceneNow(SceneName);
    }

    private static void Build()
    {
        var mainLogic = new GameObject(Main.ObjectName);
        mainLogic.AddComponent<Main>();
    }
}
