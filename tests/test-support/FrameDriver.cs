using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Testing;
using Engine.UI;

namespace Klondike.TestSupport;

/// <summary>
/// A fresh headless world for one test, stepped frame by frame: named waits on conditions,
/// clicks and text look-ups by object path, and the log of the test. Disposing runs the
/// registered clean-ups (say, closing a Lua state on this thread) and then resets the world.
/// </summary>
public class FrameDriver : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly List<Action> beforeReset = [];

    /// <param name="backend">The backend to run on; a 640 x 1136 headless one by default.</param>
    public FrameDriver(HeadlessBackend? backend = null)
    {
        TestWorld.Reset();
        Log = new LogCapture(quiet: true);
        Backend = backend ?? new HeadlessBackend();
        EngineLoop.Initialize(Backend);
    }

    public HeadlessBackend Backend { get; }

    public LogCapture Log { get; }

    /// <summary>Runs before the world reset when the driver is disposed; the last added runs first.</summary>
    public void BeforeReset(Action cleanUp) => beforeReset.Insert(0, cleanUp);

    public void Step(int frames = 1, float deltaSeconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(deltaSeconds);
    }

    /// <summary>Steps until the condition holds; gives up with its name, the frames waited and the first errors logged.</summary>
    public void StepUntil(string name, Func<bool> condition, int maxFrames = 600)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition()) return;
            Step();
        }
        if (condition()) return;
        throw new WaitFailedException($"Gave up waiting for '{name}' after {maxFrames} frames.{ErrorsSoFar()}");
    }

    /// <summary>Steps until the condition holds, for answers from another thread: real time passes between frames.</summary>
    public void WaitFor(string name, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return;
            Step();
            frames++;
            Thread.Sleep(1);
        }
        if (condition()) return;
        throw new WaitFailedException($"Gave up waiting for '{name}' after {seconds} s ({frames} frames).{ErrorsSoFar()}");
    }

    /// <summary>The object at a path from the root ("Canvas/Panel/Button").</summary>
    public static GameObject Find(string path) =>
        GameObject.Find(path) ?? throw new WaitFailedException($"Nothing at '{path}'.");

    /// <summary>The text shown by the <see cref="Text"/> at a path.</summary>
    public static string TextAt(string path) =>
        Find(path).GetComponent<Text>()?.Value ?? throw new WaitFailedException($"No text at '{path}'.");

    /// <summary>The centre of a UI object in screen pixels.</summary>
    public static Vector2 CentreOf(string path)
    {
        var rt = Find(path).Transform as RectTransform ?? throw new WaitFailedException($"'{path}' is not a UI object.");
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>Clicks the centre of a UI object.</summary>
    public void Click(string path) => Click(CentreOf(path));

    /// <summary>A press, a frame, a release and two frames for what the click sets off.</summary>
    public void Click(Vector2 at)
    {
        Backend.PressPointer(at);
        Step();
        Backend.ReleasePointer(at);
        Step(2);
    }

    public virtual void Dispose()
    {
        try
        {
            foreach (var cleanUp in beforeReset) cleanUp();
        }
        finally
        {
            Log.Dispose();
            TestWorld.Reset();
            GC.SuppressFinalize(this);
        }
    }

    // The first errors logged, or else the last lines, to say why a wait gave up.
    private string ErrorsSoFar()
    {
        var errors = string.Join("\n", Log.Errors.Take(5));
        if (errors.Length > 0) return "\nErrors:\n" + errors;
        var last = string.Join("\n", Log.Texts.TakeLast(5));
        return last.Length > 0 ? "\nLast lines logged:\n" + last : "\nNothing was logged.";
    }
}
