using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Zor.Tests.Util;

namespace Zor.Tests.Resources;

/// <summary>
/// A fresh headless engine world with its own persistent, streaming-assets and built-in folders,
/// a debug build configuration and textbook cipher settings. Tests step frames with <see cref="Step"/>.
/// </summary>
[Collection(ProcessWideState.Name)]
public abstract class ResourceTestBase : IDisposable
{
    private readonly string oldStreaming = StorageRoots.StreamingAssetsPath;
    private readonly string oldPersistent = StorageRoots.PersistentDataPath;
    private readonly string oldBuiltin = BuiltinResources.Root;
    private readonly CipherSettings? oldCipher = XXTEA.LoadedSettings;
    private readonly bool oldUnitTestMode = BehaviourSingletonCreator.IsUnitTestMode;
    private readonly TempDir dir = new();
    private readonly FrameDriver driver;

    /// <param name="unitTestMode">Singletons destroyed at once (true) or, as in the game, at the end of the frame.</param>
    protected ResourceTestBase(bool unitTestMode = true)
    {
        driver = new FrameDriver();
        BehaviourSingletonCreator.IsUnitTestMode = unitTestMode;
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
    }

    protected FrameDriver Driver => driver;

    protected HeadlessBackend Backend => driver.Backend;

    protected string Streaming { get; }

    protected string Persistent { get; }

    protected string Builtin { get; }

    protected IReadOnlyList<(string Text, LogKind Kind)> Logs => driver.Log.Lines;

    protected void Step(int frames = 1) => driver.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds (bundle reads finish on worker threads); fails after 10 s.</summary>
    protected int StepUntil(Func<bool> done, Action? eachFrame = null)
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

    public virtual void Dispose()
    {
        ResManager.DisposeForTests();
        driver.Dispose();
        ResKitUtil.isCandyRes = false;
        BuiltinResources.ClearRegistered();
        BuiltinResources.Root = oldBuiltin;
        StorageRoots.Configure(persistentDataPath: oldPersistent, streamingAssetsPath: oldStreaming);
        BuildConfig.ResetForTests();
        XXTEA.LoadedSettings = oldCipher;
        BehaviourSingletonCreator.IsUnitTestMode = oldUnitTestMode;
        dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
