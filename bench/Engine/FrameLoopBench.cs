using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Testing;

namespace Klondike.Bench.Engine;

/// <summary>
/// The headless frame loop with N scene objects, each carrying a behaviour that turns and moves
/// its transform every frame (goal: under 0.2 ms of CPU per frame for 1,000).
/// </summary>
internal static class FrameLoopBench
{
    public static void Run(int objects, int frames)
    {
        TestWorld.Reset();
        EngineLoop.Initialize(new HeadlessBackend());
        Logger.ConsoleSink = false;
        var root = new GameObject("Root");
        for (var i = 0; i < objects; i++)
        {
            var go = new GameObject("Mover " + i);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(i % 40, i / 40, 0);
            go.AddComponent<Mover>();
        }

        const float dt = 1f / 60f;
        // Warm up long enough for tiered compilation to settle (it waits for a quiet spell of ~0.1 s).
        Warmup.Run(() => EngineLoop.Step(dt));

        var timer = new FrameTimer();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            timer.Start();
            EngineLoop.Step(dt);
            timer.Stop();
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        collections = GC.CollectionCount(0) - collections;
        var updates = Mover.Updates;
        Console.WriteLine(timer.Summary($"engine loop, {objects} objects with a behaviour"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  goal < 0.2 ms CPU per frame: {(timer.MeanCpu < 0.2 ? "met" : "NOT met")} (updates run: {updates}); {allocated / frames} bytes allocated per frame, {collections} gen-0 collections"));
        TestWorld.Reset();
        Logger.ConsoleSink = true;
    }

    private sealed class Mover : Behaviour
    {
        public static long Updates;
        private float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime;
            var t = Transform;
            t.LocalRotationZ = phase * 30f % 360f;
            t.LocalPosition += new Vector3(MathF.Sin(phase) * 0.01f, 0, 0);
            Updates++;
        }
    }
}
