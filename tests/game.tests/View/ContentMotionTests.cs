using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Zor;

namespace Klondike.Game.Tests.View;

/// <summary>The content's flight and atlas modules on the real host and the real packed content.</summary>
public sealed class ContentMotionTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "klondike-motion-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Text, LogKind Kind)> logs = [];

    public ContentMotionTests()
    {
        TestWorld.Reset();
        Logger.ConsoleSink = false;
        Logger.MessageReceived += Capture;
        StorageRoots.Configure(persistentDataPath: dataDir);
        EngineLoop.Initialize(new HeadlessBackend());
        Application.ConfigurePlatform(RuntimePlatform.Desktop);
        HostScene.Load();
        Step(5);
    }

    public void Dispose()
    {
        Logger.MessageReceived -= Capture;
        TestWorld.Reset();
        Logger.ConsoleSink = true;
        LuaManager.willRestart = false;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    private static object? Lua(string chunk) => LuaManager.Instance!.DoChunk(chunk).FirstOrDefault();

    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(1f / 60f);
    }

    private static void StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 15_000, "gave up waiting after 15 s");
            Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Flight_fly_moves_a_card_to_its_target_and_calls_back_once()
    {
        Lua("""
            local Ui = require("core.Ui")
            local Flight = require("game.view.Flight")
            local canvas = Ui.canvas("FlightTest")
            FlightCard = Ui.image(canvas, "Card", nil).Transform
            FlightDone = 0
            Flight.fly(FlightCard, { x = 120, y = -40 }, 0.25, function() FlightDone = FlightDone + 1 end)
            """);
        Step();
        Assert.Equal(true, Lua("return require('game.view.Flight').isFlying(FlightCard)"));
        StepUntil(() => Convert.ToInt64(Lua("return FlightDone")) == 1);
        Step(3);
        Assert.Equal(1L, Lua("return FlightDone"));
        Assert.Equal("120.0,-40.0", Lua("local p = FlightCard.AnchoredPosition return p.X .. ',' .. p.Y"));
        Assert.DoesNotContain(logs, l => l.Kind >= LogKind.Error);
    }

    [Fact]
    public void CardAtlas_packs_the_card_art_it_finds_onto_one_or_two_sheets_and_loads_them_next_time()
    {
        const string build = """
            local CardAtlas = require("game.view.CardAtlas")
            AtlasReady = false
            CardAtlas.build(function() AtlasReady = true end)
            """;
        Lua(build);
        StepUntil(() => Lua("return AtlasReady") is true);
        var packer = AssetPacker.Instance!;
        var count = packer.SpriteNames.Count;
        Assert.True(count >= 1, "the content has card art to pack");
        Assert.InRange(packer.Sheets.Count, 1, 2);
        foreach (var name in packer.SpriteNames)
            Assert.Equal(true, Lua($"local s = require('game.view.CardAtlas').sprite('{name}') return s ~= nil and s.Texture.Width == 2048"));
        var version = packer.cacheVersion;
        Assert.StartsWith("cards-", version);
        Assert.True(File.Exists(Path.Combine(dataDir, "AssetPacker", "CardAtlas", version, "data0.png")));

        // A soft restart makes a new packer, which finds the sheets on disk.
        Lua("Zor.LuaManager.willRestart = true");
        Step(5);
        Lua(build);
        StepUntil(() => Lua("return AtlasReady") is true);
        Assert.Equal(count, AssetPacker.Instance!.SpriteNames.Count);
        Assert.Equal(version, AssetPacker.Instance.cacheVersion);
        Assert.DoesNotContain(logs, l => l.Kind >= LogKind.Error);
    }

    [Fact]
    public void The_win_celebration_plays_its_intro_sends_its_events_to_the_bus_in_order_and_loops_until_stopped()
    {
        Lua("""
            local Ui = require("core.Ui")
            local WinCelebration = require("game.view.WinCelebration")
            WinHeard, WinDone = {}, 0
            EventManager:addListener(EventType.EVENT_ANIMATION_FRAME, function(name) WinHeard[#WinHeard + 1] = name end)
            WinCanvas = Ui.dialogCanvas("WinTest", 50)
            Win = WinCelebration.play(WinCanvas, function() WinDone = WinDone + 1 end)
            """);
        StepUntil(() => Convert.ToInt64(Lua("return WinDone")) == 1);
        Assert.Equal("win_burst,win_crown,win_stars,win_done", Lua("return table.concat(WinHeard, ',')"));
        var fx = GameObject.Find("ContentRoot/WinTest/WinCelebration")!.GetComponent<Engine.Skeletal.SkeletonGraphic>()!;
        Assert.Equal("loop", fx.AnimationState!.GetCurrent(0)!.Animation.Name);
        var draws = Engine.Rendering.FrameRenderer.LastFrame.Commands.Where(c => c.Source.EndsWith("WinCelebration")).ToList();
        var draw = Assert.Single(draws);
        Assert.Same(fx.MainTexture, draw.Texture);
        Assert.True(draw.Vertices.Length > 100, $"{draw.Vertices.Length} vertices");
        Step(200);
        Assert.Equal(1L, Lua("return WinDone"));
        Lua("Win:stop()");
        Step(2);
        Assert.Null(GameObject.Find("ContentRoot/WinTest/WinCelebration"));
        Assert.DoesNotContain(logs, l => l.Kind >= LogKind.Error);
    }

    private void Capture(string text, string stack, LogKind kind) => logs.Add((text, kind));
}
