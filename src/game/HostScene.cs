using Engine.Core;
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
        if (Application.Platform == RuntimePlatform.Android) Android ??= SimulatedAndroid.Install();
        SceneManager.Register(SceneName, Build);
        SceneManager.LoadSceneNow(SceneName);
    }

    private static void Build()
    {
        var mainLogic = new GameObject(Main.ObjectName);
        mainLogic.AddComponent<Main>();
    }
}
