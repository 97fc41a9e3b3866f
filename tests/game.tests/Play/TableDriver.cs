using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Klondike.Game;
using Zor;

namespace Klondike.Game.Tests.Play;

/// <summary>
/// Boots the real host on the real packed content, headless, and plays it as a player would:
/// pointer presses, drags and keys go in through the backend; what the table shows is read back
/// from the content's own model through the Lua state.
/// </summary>
public sealed class TableDriver : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly List<(string Text, LogKind Kind)> Logs = [];
    public string DataDir { get; }
    private readonly bool ownsDataDir;

    public TableDriver(string? dataDir = null, int width = 640, int height = 1136)
    {
        Backend = new HeadlessBackend(width, height);
        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "klondike-play-" + Guid.NewGuid().ToString("N"));
        TestWorld.Reset();
        Logger.ConsoleSink = false;
        Logger.MessageReceived += Capture;
        StorageRoots.Configure(persistentDataPath: DataDir);
        Preferences.Reload();
        EngineLoop.Initialize(Backend);
        Application.ConfigurePlatform(RuntimePlatform.Desktop);
        HostScene.Load();
        StepUntil("the table is dealt", () => Lua("return Application and Application.screens and Application.screens:top() and Application.screens:top().game ~= nil") is true);
        StepUntil("the deal has landed", () => Lua("return Application.screens.items[1].view:isBusy()") is false);
    }

    public void Dispose()
    {
        Logger.MessageReceived -= Capture;
        // A Lua state left to the finalizer thread closes while the next test's state runs,
        // which takes the process down: close it here, on this thread.
        LuaManager.Instance?.LuaState?.Dispose();
        TestWorld.Reset();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Logger.ConsoleSink = true;
        LuaManager.willRestart = false;
        if (ownsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(1f / 60f);
    }

    /// <summary>Steps until the condition holds; fails with its name and the frames waited.</summary>
    public void StepUntil(string name, Func<bool> condition, int maxFrames = 600)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition()) return;
            Step();
        }
        var errors = string.Join("\n", Logs.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text).Take(5));
        throw new Xunit.Sdk.XunitException($"Gave up waiting for '{name}' after {maxFrames} frames.{(errors.Length > 0 ? "\nErrors:\n" + errors : "")}");
    }

    /// <summary>Steps until the condition holds, for answers that come from another thread: real time passes between frames.</summary>
    public void WaitFor(string name, Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return;
            Step();
            Thread.Sleep(2);
        }
        throw new Xunit.Sdk.XunitException($"Gave up waiting for '{name}' after {seconds} s.");
    }

    /// <summary>Runs a Lua chunk on the game's state; answers its first result.</summary>
    public object? Lua(string chunk)
    {
        var state = LuaManager.Instance?.LuaState ?? throw new InvalidOperationException("The host has no Lua state.");
        var results = state.DoString(chunk, "chunk");
        return results.Length > 0 ? results[0] : null;
    }

    public string LuaText(string chunk) => Convert.ToString(Lua(chunk), CultureInfo.InvariantCulture) ?? "";

    public long LuaNumber(string chunk) => Convert.ToInt64(Lua(chunk), CultureInfo.InvariantCulture);

    public const string Table = "Application.screens.items[1]";

    public bool Busy() => Lua($"local s = {Table} return s.view:isBusy() or #s.queue > 0 or s.autoPending == true or s.finishing ~= nil") is true;

    public void Settle() => StepUntil("the table is still", () => !Busy());

    /// <summary>The centre of card `index` of pile `pile` in screen pixels (bottom-left origin), or of the pile's slot for 0.</summary>
    public Vector2 CardCentre(string pile, int index, float dyFromTop = -1)
    {
        var text = LuaText($"local s = {Table} local x, y = s.view:cardAt('{pile}', {index}) return x .. ',' .. y .. ',' .. s.layout.cw .. ',' .. s.layout.ch");
        var p = text.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var yTop = dyFromTop >= 0 ? p[1] + dyFromTop : p[1] + p[3] / 2;
        return new Vector2(p[0] + p[2] / 2, Screen.Height - yTop);
    }

    /// <summary>A press and release within one frame.</summary>
    public void Click(Vector2 at)
    {
        Backend.PressPointer(at);
        Step();
        Backend.ReleasePointer(at);
        Step(2);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Backend.PressPointer(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Backend.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Backend.ReleasePointer(to);
        Step(2);
    }

    public void Key(KeyCode key, params KeyCode[] held)
    {
        Backend.Enqueue(s => { foreach (var k in held) s.KeysDown.Add(k); s.KeysDown.Add(key); });
        Step();
        Backend.Enqueue(s => { s.KeysDown.Remove(key); foreach (var k in held) s.KeysDown.Remove(k); });
        Step(2);
    }

    /// <summary>Saves what the table shows when KLONDIKE_SHOTS names a folder (for looking at screens, not for checks).</summary>
    public void Shot(string name)
    {
        var folder = Environment.GetEnvironmentVariable("KLONDIKE_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        Backend.TakeScreenshot(Path.Combine(folder, name + ".png"));
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text);

    private void Capture(string text, string stack, LogKind kind) => Logs.Add((text, kind));
}
