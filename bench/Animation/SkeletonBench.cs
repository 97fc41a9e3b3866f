/*
 * Times headless engine steps over 100 skeletons that share one parsed data object, and compares
 * the mean CPU with a 1 ms goal. Run starts the engine, parses the text that Json generates, adds
 * a camera and the skeletons, warms up, and only then times each step. The names in the generated
 * text must agree with one another and with the "wave" that Run plays and looks up for its report.
 * The world is reset and console logging turned back on at the end.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Graphics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Skeletal;
using Engine.Testing;
using Klondike.Bench.Engine;

namespace Klondike.Bench.Animation;

/// <summary>
/// 100 world skeletons of 30 bones (a root and 29 in a chain, a region on each), each looping
/// an animation that turns, moves and scales every bone with Bezier keys, updated and drawn
/// into the frame's render list by a headless frame step. Goal: under 1 ms of our own CPU per frame.
/// </summary>
internal static class SkeletonBench
{
    public const int Skeletons = 100;
    public const int Bones = 30;

    public static void Run(int frames)
    {
        TestWorld.Reset();
        EngineLoop.Initialize(new HeadlessBackend());
        Logger.ConsoleSink = false;
        var sheet = new Texture2D(64, 64);
        sheet.Apply();
        // The callback ignores its argument and hands back the blank sheet, so no image file is
        // needed.
        var data = SkeletonJson.Read(Json(), _ => sheet);
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 30;
        for (var i = 0; i < Skeletons; i++)
        {
            var go = new GameObject("Skeleton " + i);
            // Integer division makes a 10 by 10 grid from -10 to 8 on both axes: skeleton 37
            // stands at x 4, y -4.
            go.Transform.Position = new Vector3(i % 10 * 2 - 10, i / 10 * 2 - 10, 0);
            var skeleton = go.AddComponent<SkeletonAnimation>();
            skeleton.Initialize(data);
            // Speeds run from 0.9 to 1.098, so the skeletons drift apart and a frame samples many
            // points of the loop.
            skeleton.AnimationState!.SetAnimation(0, "wave", true).TimeScale = 0.9f + i * 0.002f;
        }
        const float dt = 1f / 60f;
        Warmup.Run(() => EngineLoop.Step(dt));
        var timer = new FrameTimer();
        for (var f = 0; f < frames; f++)
        {
            timer.Start();
            EngineLoop.Step(dt);
            timer.Stop();
        }
        var commands = FrameRenderer.LastFrame.Commands;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"skeletons: {Skeletons} x {Bones} bones, {data.Animations["wave"].Timelines.Count} timelines each, {commands.Count} draw commands, {commands.Sum(c => c.Vertices.Length)} vertices a frame"));
        Console.WriteLine(timer.Summary("  frame step (update, pose, world transforms, render list)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  goal < 1 ms CPU per frame: {(timer.MeanCpu < 1.0 ? "met" : "NOT met")}"));
        TestWorld.Reset();
        Logger.ConsoleSink = true;
    }

    private static string Json()
    {
        var sb = new StringBuilder();
        sb.Append("""{"atlas":{"image":"sheet","regions":{"r":{"x":0,"y":0,"width":16,"height":16}}},"bones":[{"name":"b0"}""");
        // Starts at 1 because b0 is already written, which also lets each entry open with a comma;
        // the loops from 0 must leave the first comma out.
        for (var i = 1; i < Bones; i++) sb.Append(CultureInfo.InvariantCulture, $$""",{"name":"b{{i}}","parent":"b{{i - 1}}","x":12,"rotation":4}""");
        sb.Append("],\"slots\":[");
        for (var i = 0; i < Bones; i++) sb.Append(CultureInfo.InvariantCulture, $$"""{{(i > 0 ? "," : "")}}{"name":"s{{i}}","bone":"b{{i}}","attachment":"r"}""");
        sb.Append("],\"attachments\":{");
        // The space between the closing braces is needed: in this kind of string two in a row
        // would be read as the end of an inserted value.
        for (var i = 0; i < Bones; i++) sb.Append(CultureInfo.InvariantCulture, $$"""{{(i > 0 ? "," : "")}}"s{{i}}":{"r":{} }""");
        sb.Append("},\"animations\":{\"wave\":{\"bones\":{");
        for (var i = 0; i < Bones; i++)
        {
            // The turn and the move end where they began, so they loop without a jump; the scale
            // ends at 1.1 by 0.9 and starts again from 1.
            sb.Append(CultureInfo.InvariantCulture, $$"""
                {{(i > 0 ? "," : "")}}"b{{i}}":{
                "rotate":[{"time":0,"angle":0,"curve":[0.4,0,0.6,1]},{"time":0.5,"angle":20,"curve":[0.4,0,0.6,1]},{"time":1,"angle":0}],
                "translate":[{"time":0,"x":0,"y":0},{"time":0.5,"x":1,"y":2},{"time":1,"x":0,"y":0}],
                "scale":[{"time":0,"x":1,"y":1,"curve":[0.2,0.8,0.4,1]},{"time":1,"x":1.1,"y":0.9}]}
                """);
        }
        // Closes bones, wave, animations and the outer object, in that order.
        sb.Append("}}}}");
        return sb.ToString();
    }
}
