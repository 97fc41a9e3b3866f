/*
 * Draws the same 55 cards in one window in two passes, so that the two sets of printed figures
 * differ only in where the card images live. Run owns the window and a temporary data folder. In
 * each pass it resets the world, starts the engine on that window, makes sprites with Faces, sends
 * them through Pack in the second pass only, lays them out with Build, warms up and then times the
 * steps. Pack steps the engine itself, so it can run only after EngineLoop.Initialize. The result
 * is 0 after both passes and 3 when no window can be opened.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Testing;
using Engine.UI;
using Klondike.Bench.Engine;
using Zor;
using Color = Engine.Core.Color;

namespace Klondike.Bench.Animation;

/// <summary>
/// A table of 52 face-up cards and 3 backs drawn in a window twice in one run: each card from its
/// own texture (as loaded one by one), then from the sheets the atlas packer made of the same
/// images. Prints the GL draw calls and textures of each, and their frame CPU.
/// </summary>
internal static class AtlasTableBench
{
    private const int Cards = 55;

    public static int Run(int frames)
    {
        RaylibBackend window;
        try
        {
            window = new RaylibBackend(new DesktopWindowOptions { Audio = false, TargetFps = 0, VSync = false, Title = "atlas table bench" });
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine($"table benchmark needs a window: {ex.Message}");
            return 3;
        }
        var data = Path.Combine(Path.GetTempPath(), "klondike-tablebench-" + Guid.NewGuid().ToString("N"));
        global::Engine.Storage.StorageRoots.Configure(persistentDataPath: data);
        try
        {
            foreach (var packed in new[] { false, true })
            {
                TestWorld.Reset();
                EngineLoop.Initialize(window);
                Logger.ConsoleSink = false;
                var sprites = Faces();
                // Replacing the list lets Build and the texture count below work on the packed
                // sprites with no other change.
                if (packed) sprites = Pack(sprites);
                Build(sprites);
                Warmup.Run(() => EngineLoop.Step(1f / 60f));
                var timer = new FrameTimer();
                for (var f = 0; f < frames; f++)
                {
                    timer.Start();
                    EngineLoop.Step(1f / 60f);
                    timer.Stop();
                }
                // Faces makes a new texture for each sprite, so the first pass counts 55; packed
                // sprites that share a sheet count once.
                var textures = sprites.Select(s => s.Texture).Distinct().Count();
                // Taken from the last step alone, so it describes one frame, and it includes the
                // felt as well as the cards.
                var commands = global::Engine.Rendering.FrameRenderer.LastFrame.Commands.Count;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"table of {Cards} cards {(packed ? "from the packed atlas" : "each from its own texture")}: {window.LastDrawCalls} GL draw calls, {textures} card textures, {commands} draw commands"));
                Console.WriteLine(timer.Summary("  frame step"));
            }
        }
        finally
        {
            TestWorld.Reset();
            Logger.ConsoleSink = true;
            window.Dispose();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
        return 0;
    }

    private static List<Sprite> Faces()
    {
        var list = new List<Sprite>();
        for (var i = 0; i < Cards; i++)
        {
            // Twice the 84 x 120 at which Build places a card.
            var t = new Texture2D(168, 240);
            var px = t.RawPixels;
            // Four bytes a pixel. The index shifts two channels so that no two cards look the
            // same; the last card, 54, gets 254 and 204, which still fit in a byte.
            for (var p = 0; p < px.Length; p += 4)
            {
                px[p] = 250;
                px[p + 1] = (byte)(200 + i);
                px[p + 2] = (byte)(150 + i);
                px[p + 3] = 255;
            }
            t.Apply();
            list.Add(Sprite.Create(t));
        }
        return list;
    }

    private static List<Sprite> Pack(List<Sprite> sources)
    {
        var packer = new GameObject("Packer").AddComponent<AssetPacker>();
        packer.useCache = false;
        for (var i = 0; i < sources.Count; i++) packer.AddTextureToPack(sources[i], "card_" + i);
        // The handler is attached before Process starts, so completion can't be missed; the loop
        // then steps frames until the flag is set.
        var done = false;
        packer.OnProcessCompleted += () => done = true;
        packer.Process(false);
        while (!done) EngineLoop.Step(1f / 60f);
        // Looked up by the names given above and in source order, so card i lands in the same
        // place on the table in both passes.
        return Enumerable.Range(0, sources.Count).Select(i => packer.GetSprite("card_" + i)!).ToList();
    }

    // Seven columns of overlapping cards as on a Klondike table, and the rest in a row on top.
    private static void Build(List<Sprite> sprites)
    {
        var canvas = new GameObject("Canvas", rectTransform: true, typeof(Canvas), typeof(CanvasScaler));
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(640, 1136);
        var felt = BenchScene.Place<Image>("Felt", canvas.Transform, Vector2.Zero, new Vector2(640, 1136));
        felt.Color = new Color(0.07f, 0.40f, 0.20f);
        for (var i = 0; i < sprites.Count; i++)
        {
            // Cards fill row by row: card 54 is in column 5 of row 7, at x 458 and y 620. A step
            // of 90 leaves 6 between columns, while a step of 40 overlaps cards 120 high.
            var column = i % 7;
            var row = i / 7;
            var image = BenchScene.Place<Image>("Card " + i, canvas.Transform, new Vector2(8 + column * 90, 900 - row * 40), new Vector2(84, 120));
            image.Sprite = sprites[i];
        }
    }
}
