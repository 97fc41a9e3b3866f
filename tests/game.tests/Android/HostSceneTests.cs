using Engine.Core;
using Engine.Native;
using Engine.Platform;
using Engine.Testing;
using Zor;

namespace Klondike.Game.Tests.Android;

public sealed class HostSceneTests : IDisposable
{
    public HostSceneTests()
    {
        HostDriver.ResetWorld();
        EngineLoop.Initialize(new HeadlessBackend());
        ChoosePlatform(RuntimePlatform.Android);
    }

    private static void ChoosePlatform(RuntimePlatform platform)
    {
        // The engine fixes the platform once per process; tests choose it again through its test hook.
        TestWorld.ResetPlatform();
        Application.ConfigurePlatform(platform);
    }

    [Fact]
    public void The_start_scene_on_Android_has_MainLogic_and_the_simulated_side_after_every_world_reset()
    {
        for (var world = 0; world < 2; world++)
        {
            HostDriver.ResetWorld();

            HostScene.Load();

            Assert.NotNull(GameObject.Find(Main.ObjectName)?.GetComponent<Main>());
            Assert.True(AndroidJavaClassRegistry.IsRegistered("AdsBridge"));
            Assert.NotNull(HostScene.Android);
        }
    }

    public void Dispose()
    {
        HostDriver.ResetWorld();
        ChoosePlatform(RuntimePlatform.Desktop);
    }
}
