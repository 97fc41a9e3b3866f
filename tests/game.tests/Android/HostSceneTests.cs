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

    [Fact]
    public void On_Android_a_data_folder_that_cannot_be_made_still_starts_the_game_without_saving()
    {
        var previous = Engine.Storage.StorageRoots.PersistentDataPath;
        var blocker = Path.Combine(Path.GetTempPath(), "klondike-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        var logs = new List<(string Text, LogKind Kind)>();
        LogListener capture = (text, _, kind) => { lock (logs) logs.Add((text, kind)); };
        Logger.MessageReceived += capture;
        try
        {
            Engine.Storage.StorageRoots.Configure(persistentDataPath: Path.Combine(blocker, "data"));
            HostScene.Load();
            for (var i = 0; i < 10; i++) EngineLoop.Step(1f / 60f);

            Assert.NotNull(GameObject.Find(Main.ObjectName)!.GetComponent<Main>()!.application);
            lock (logs)
            {
                Assert.False(logs.Any(l => l.Kind == LogKind.Exception), string.Join("\n", logs.Where(l => l.Kind == LogKind.Exception).Select(l => l.Text)));
                Assert.Single(logs, l => l.Kind == LogKind.Warning && l.Text.Contains("runs without saving", StringComparison.Ordinal));
            }
        }
        finally
        {
            Logger.MessageReceived -= capture;
            Engine.Storage.StorageRoots.Configure(persistentDataPath: previous);
            File.Delete(blocker);
        }
    }

    public void Dispose()
    {
        HostDriver.ResetWorld();
        ChoosePlatform(RuntimePlatform.Desktop);
    }
}
