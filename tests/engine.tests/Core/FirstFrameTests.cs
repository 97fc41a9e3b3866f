using Engine.Core;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>The first frame computed on a worker while the calling thread opens the window.</summary>
public sealed class FirstFrameTests : EngineTestBase
{
    private sealed class Probe : Behaviour
    {
        public readonly List<(string Call, int Thread, int ScreenWidth)> Calls = [];

        private void Note(string call) => Calls.Add((call, Environment.CurrentManagedThreadId, Screen.Width));

        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnGUI() => Note("OnGUI");
    }

    [Fact]
    public void The_work_before_drawing_runs_beside_the_callers_own_and_the_caller_draws_after_both()
    {
        var caller = Environment.CurrentManagedThreadId;
        Probe? probe = null;
        Canvas? canvas = null;
        var sceneThread = 0;
        var alongsideThread = 0;
        var sawProbeWhileOpening = false;
        using var started = new ManualResetEventSlim();

        EngineLoop.StepAlongside(0f,
            () =>
            {
                try
                {
                    sceneThread = Environment.CurrentManagedThreadId;
                    probe = new GameObject("probe").AddComponent<Probe>();
                    canvas = new GameObject("canvas", rectTransform: true).AddComponent<Canvas>();
                }
                finally
                {
                    started.Set();
                }
            },
            () =>
            {
                alongsideThread = Environment.CurrentManagedThreadId;
                // Both sides really run at once: the scene is built while this side still runs.
                sawProbeWhileOpening = started.Wait(TimeSpan.FromSeconds(10));
                Backend.SetResolution(800, 1200, false);
            });

        Assert.True(sawProbeWhileOpening);
        Assert.Equal(caller, alongsideThread);
        Assert.NotEqual(caller, sceneThread);
        Assert.NotNull(probe);
        Assert.Equal(["Start", "Update", "LateUpdate", "OnGUI"], probe.Calls.Select(c => c.Call));
        Assert.All(probe.Calls.Take(3), c => Assert.Equal(sceneThread, c.Thread));
        // Drawn on the caller, for the size the window turned out to have.
        Assert.Equal((caller, 800), (probe.Calls[3].Thread, probe.Calls[3].ScreenWidth));
        Assert.Equal(800f, canvas!.RectTransform!.SizeDelta.X);
        Assert.Equal(1, Backend.FramesRendered);
        Assert.True(MainThread.IsMainThread);

        probe.Calls.Clear();
        Step();
        Assert.All(probe.Calls, c => Assert.Equal(caller, c.Thread));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_failure_on_either_side_comes_out_after_both_ended_and_nothing_is_drawn(bool sceneFails, bool openingFails)
    {
        var sceneDone = false;
        var openingDone = false;
        var error = Assert.Throws<InvalidOperationException>(() => EngineLoop.StepAlongside(0f,
            () =>
            {
                Thread.Sleep(30);
                sceneDone = true;
                if (sceneFails) throw new InvalidOperationException("scene");
            },
            () =>
            {
                openingDone = true;
                if (openingFails) throw new InvalidOperationException("window");
            }));

        Assert.Equal(sceneFails ? "scene" : "window", error.Message);
        Assert.True(sceneDone && openingDone);
        Assert.Equal(0, Backend.FramesRendered);
        Assert.True(MainThread.IsMainThread);
    }
}
