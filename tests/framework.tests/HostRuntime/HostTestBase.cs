using System.Reflection;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Zor.Tests.Util;

namespace Zor.Tests.HostRuntime;

/// <summary>
/// A fresh headless world for the Lua host: its own persistent, streaming-assets and built-in
/// folders, a debug build, textbook cipher settings, singletons made as in the game (objects
/// destroyed at the end of the frame), and the platform chosen per test.
/// </summary>
[Collection(ProcessWideState.Name)]
public abstract class HostTestBase : IDisposable
{
    private readonly string oldStreaming = StorageRoots.StreamingAssetsPath;
    private readonly string oldPersistent = StorageRoots.PersistentDataPath;
    private readonly string oldBuiltin = BuiltinResources.Root;
    private readonly CipherSettings? oldCipher = XXTEA.LoadedSettings;
    private readonly bool oldUnitTestMode = BehaviourSingletonCreator.IsUnitTestMode;
    private readonly TempDir dir = new();
    private readonly LogCapture logs;

    protected HostTestBase(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        ChoosePlatform(platform);
        EngineLoop.Reset();
        Backend = new HeadlessBackend();
        EngineLoop.Initialize(Backend);
        Logger.ConsoleSink = false;
        BehaviourSingletonCreator.IsUnitTestMode = false;
        BuildConfig.ResetForTests(BuildConfig.FromJson("""{"debug": true}"""));
        XXTEA.LoadedSettings = CipherSettings.Textbook("test-res-key");
        Streaming = Path.Combine(dir.Path, "StreamingAssets");
        Persistent = Path.Combine(dir.Path, "data");
        Builtin = Path.Combine(dir.Path, "Resources");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Builtin);
        StorageRoots.Configure(persistentDataPath: Persistent, streamingAssetsPath: Streaming);
        BuiltinResources.Root = Builtin;
        BuiltinResources.ClearRegistered();
        ResKitUtil.isCandyRes = false;
        LuaManager.willRestart = false;
        SDKBridge.ResetMessengerForTests();
        logs = new LogCapture();
    }

    protected HeadlessBackend Backend { get; }

    protected string Streaming { get; }

    protected string Persistent { get; }

    protected string Builtin { get; }

    protected string Candy => ResKitUtil.CandyPath;

    protected IReadOnlyList<(string Text, LogKind Kind)> Logs => logs.Lines;

    /// <summary>What the test content's scripts logged, without their "app: " tag.</summary>
    protected string[] AppLog => Logs.Where(l => l.Text.StartsWith(HostContent.Tag, StringComparison.Ordinal)).Select(l => l.Text[HostContent.Tag.Length..]).ToArray();

    protected static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(1f / 60f);
    }

    /// <summary>Steps until <paramref name="done"/> holds (file reads finish on worker threads); fails after 10 s.</summary>
    protected static int StepUntil(Func<bool> done, Action? eachFrame = null)
    {
        var frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 10_000, "gave up waiting after 10 s");
            eachFrame?.Invoke();
            Step();
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>The start scene of the game: "MainLogic" with <see cref="Main"/>.</summary>
    protected static Main AddMain() => new GameObject(Main.ObjectName).AddComponent<Main>();

    protected static Main CurrentMain() => GameObject.Find(Main.ObjectName)!.GetComponent<Main>()!;

    /// <summary>The engine fixes the platform once per process; tests choose it again through its test hook.</summary>
    protected static void ChoosePlatform(RuntimePlatform platform)
    {
        typeof(Application).GetMethod("ResetPlatformForTests", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        Application.ConfigurePlatform(platform);
    }

    public virtual void Dispose()
    {
        logs.Dispose();
        EngineLoop.Reset();
        ResManager.DisposeForTests();
        ChoosePlatform(RuntimePlatform.Desktop);
        // Back to the desktop facades, so later log lines reach no simulated class.
        SDKBridge.Instance.InitSDK();
        SDKBridge.ResetMessengerForTests();
        LuaManager.willRestart = false;
        ResKitUtil.isCandyRes = false;
        BuiltinResources.ClearRegistered();
        BuiltinResources.Root = oldBuiltin;
        StorageRoots.Configure(persistentDataPath: oldPersistent, streamingAssetsPath: oldStreaming);
        BuildConfig.ResetForTests();
        XXTEA.LoadedSettings = oldCipher;
        BehaviourSingletonCreator.IsUnitTestMode = oldUnitTestMode;
        Logger.ConsoleSink = true;
        dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
