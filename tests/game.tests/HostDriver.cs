using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Zor;

namespace Klondike.Game.Tests;

/// <summary>
/// The real host on the real packed content, headless, in a data folder of its own: the shared
/// frame driver plus the Lua state's answers. The host starts when <see cref="Load"/> is called.
/// </summary>
public class HostDriver : FrameDriver
{
    private readonly bool ownsDataDir;

    public HostDriver(string? dataDir = null, int width = 640, int height = 1136) : base(new HeadlessBackend(width, height))
    {
        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "klondike-play-" + Guid.NewGuid().ToString("N"));
        StorageRoots.Configure(persistentDataPath: DataDir);
        Preferences.Reload();
        Application.ConfigurePlatform(RuntimePlatform.Desktop);
        ResManager.DisposeForTests();
        // A Lua state left to the finalizer thread closes while the next test's state runs,
        // which takes the process down: close it here, on this thread.
        BeforeReset(() => LuaManager.Instance?.LuaState?.Dispose());
    }

    /// <summary>
    /// Empties the world as a driver's end does, for tests that build the host scene without one:
    /// the Lua state closed on this thread, the world reset, the resource manager gone with it.
    /// </summary>
    public static void ResetWorld()
    {
        LuaManager.Instance?.LuaState?.Dispose();
        TestWorld.Reset();
        AfterReset();
    }

    // The resource manager outlives the world (its catalog would read as loaded already), and
    // finalizers of the closed state run now rather than during the next test.
    private static void AfterReset()
    {
        ResManager.DisposeForTests();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    public string DataDir { get; }

    public IEnumerable<string> Errors => Log.Errors;

    /// <summary>Builds the start scene, as the game does on start.</summary>
    public void Load() => HostScene.Load();

    /// <summary>Runs a Lua chunk on the game's state; answers its first result.</summary>
    public object? Lua(string chunk)
    {
        var state = LuaManager.Instance?.LuaState ?? throw new InvalidOperationException("The host has no Lua state.");
        var results = state.DoString(chunk, "chunk");
        return results.Length > 0 ? results[0] : null;
    }

    public string LuaText(string chunk) => Convert.ToString(Lua(chunk), CultureInfo.InvariantCulture) ?? "";

    public long LuaNumber(string chunk) => Convert.ToInt64(Lua(chunk), CultureInfo.InvariantCulture);

    /// <summary>Whether the content is up: its application has a screen on its stack.</summary>
    public bool ContentStarted() =>
        LuaManager.Instance?.LuaState is { IsDisposed: false } && Lua("return Application ~= nil and Application.screens ~= nil and Application.screens:top() ~= nil") is true;

    public override void Dispose()
    {
        base.Dispose();
        AfterReset();
        LuaManager.willRestart = false;
        if (ownsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
        GC.SuppressFinalize(this);
    }
}
