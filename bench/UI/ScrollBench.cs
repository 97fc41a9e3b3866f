using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Testing;
using Engine.UI;
using Klondike.Bench.Engine;
using Zor;

namespace Klondike.Bench.UI;

/// <summary>
/// A vertical scroll view of 1,000 image rows behind a mask, kept coasting by flicks (goal: under
/// 1 ms of CPU a frame and no allocations in steady state). Beside it in the same run: the same
/// rows standing still (the frame without scrolling) and the engine's own scroll view flicked alike.
/// </summary>
internal static class ScrollBench
{
    public static int Run(string[] args)
    {
        var rows = 1000;
        var frames = 2000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--rows") rows = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Measure("rows standing still (reference)", rows, frames, Kind.Still);
        Measure("engine ScrollRect, flicked", rows, frames, Kind.Engine);
        var zor = Measure("ScrollRect_Zor, flicked", rows, frames, Kind.Zor);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  goal < 1 ms CPU for the scroll view's step: {(zor.Cpu < 1 ? "met" : "NOT met")}; goal no allocations by it in steady state: {(zor.Bytes <= 0 ? "met" : $"NOT met ({zor.Bytes} bytes)")}"));
        return 0;
    }

    private enum Kind
    {
        Still,
        Engine,
        Zor,
    }

    private static (double Cpu, long Bytes) Measure(string label, int rows, int frames, Kind kind)
    {
        TestWorld.Reset();
        EngineLoop.Initialize(new HeadlessBackend());
        Logger.ConsoleSink = false;
        var canvas = new GameObject("Canvas", rectTransform: true, typeof(Canvas), typeof(GraphicRaycaster));
        new GameObject("EventSystem", typeof(EventSystem));
        var view = Place("View", canvas.Transform, new Vector2(20, 100), new Vector2(600, 900));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var content = Place("Content", view, Vector2.Zero, new Vector2(600, rows * 40));
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < rows; i++)
        {
            var row = Place("Row " + i, content, Vector2.Zero, new Vector2(600, 36));
            row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0, 1);
            row.AnchoredPosition = new Vector2(0, -i * 40);
            row.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, (i % 2) * 0.2f + 0.2f);
        }

        SteppedScroll? zorStep = null;
        Func<Vector2> getVelocity = () => Vector2.Zero;
        Action<Vector2> setVelocity = _ => { };
        if (kind == Kind.Zor)
        {
            var s = view.GameObject.AddComponent<SteppedScroll>();
            zorStep = s;
            s.horizontal = false;
            s.content = content;
            getVelocity = () => s.velocity;
            setVelocity = v => s.velocity = v;
        }
        else if (kind == Kind.Engine)
        {
            var s = view.GameObject.AddComponent<ScrollRect>();
            s.Horizontal = false;
            s.Content = content;
            getVelocity = () => s.Velocity;
            setVelocity = v => s.Velocity = v;
        }

        // A flick up, then one down when it has coasted out, so the content stays inside its edges.
        var direction = 1f;
        void Flick()
        {
            if (kind == Kind.Still || MathF.Abs(getVelocity().Y) > 300) return;
            var y = content.AnchoredPosition.Y;
            direction = y > rows * 40 * 0.6f ? -1f : y < rows * 40 * 0.2f ? 1f : direction;
            setVelocity(new Vector2(0, 4000 * direction));
        }

        const float dt = 1f / 60f;
        Warmup.Run(() => { Flick(); EngineLoop.Step(dt); });
        var timer = new FrameTimer();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var moved = 0f;
        for (var i = 0; i < frames; i++)
        {
            Flick();
            var before = content.AnchoredPosition.Y;
            timer.Start();
            EngineLoop.Step(dt);
            timer.Stop();
            moved += MathF.Abs(content.AnchoredPosition.Y - before);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
        Console.WriteLine(timer.Summary($"{label}, {rows} rows, whole frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bytes} bytes allocated a frame; content moved {moved / frames:F1} units a frame on average"));
        var result = (timer.MeanCpu, bytes);
        if (zorStep is not null)
        {
            // The scroll view's own per-frame step alone, called between frames as the engine calls it.
            Warmup.Run(() => { Flick(); zorStep.StepNow(); EngineLoop.Step(dt); });
            var stepTimer = new FrameTimer();
            long stepBytes = 0, largest = 0;
            var allocatingFrames = 0;
            for (var i = 0; i < frames; i++)
            {
                Flick();
                stepTimer.Start();
                var before = GC.GetAllocatedBytesForCurrentThread();
                zorStep.StepNow();
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                stepTimer.Stop();
                if (b > 0) { allocatingFrames++; largest = Math.Max(largest, b); }
                stepBytes += b;
                EngineLoop.Step(dt);
            }
            Console.WriteLine(stepTimer.Summary("  ScrollRect_Zor's own step"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  its own step allocated {stepBytes} bytes over {frames} frames ({allocatingFrames} frames allocated, the most {largest} bytes)"));
            result = (stepTimer.MeanCpu, stepBytes);
        }
        TestWorld.Reset();
        Logger.ConsoleSink = true;
        return result;
    }

    private sealed class SteppedScroll : ScrollRect_Zor
    {
        public void StepNow() => LateUpdate();
    }

    private static RectTransform Place(string name, Transform parent, Vector2 min, Vector2 size)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return rt;
    }
}
