using Engine.Core;
using Zor;

namespace Klondike.Game.Tests.View;

/// <summary>The content's flight and atlas modules on the real host and the real packed content.</summary>
public sealed class ContentMotionTests : IDisposable
{
    private readonly HostDriver host = new();

    public ContentMotionTests()
    {
        host.Load();
        host.StepUntil("the content is started", host.ContentStarted);
    }

    public void Dispose() => host.Dispose();

    private static object? Lua(string chunk) => LuaManager.Instance!.DoChunk(chunk).FirstOrDefault();

    private void Step(int frames = 1) => host.Step(frames);

    private void StepUntil(string name, Func<bool> done) => host.WaitFor(name, done, seconds: 15);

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
        StepUntil("the flight has called back", () => Convert.ToInt64(Lua("return FlightDone")) == 1);
        Step(3);
        Assert.Equal(1L, Lua("return FlightDone"));
        Assert.Equal("120.0,-40.0", Lua("local p = FlightCard.AnchoredPosition return p.X .. ',' .. p.Y"));
        Assert.Empty(host.Errors);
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
        StepUntil("the atlas is ready", () => Lua("return AtlasReady") is true);
        var packer = AssetPacker.Instance!;
        var count = packer.SpriteNames.Count;
        Assert.True(count >= 1, "the content has card art to pack");
        Assert.InRange(packer.Sheets.Count, 1, 2);
        foreach (var name in packer.SpriteNames)
            Assert.Equal(true, Lua($"local s = require('game.view.CardAtlas').sprite('{name}') return s ~= nil and s.Texture.Width == 2048"));
        var version = packer.cacheVersion;
        Assert.StartsWith("cards-", version);
        Assert.True(File.Exists(Path.Combine(host.DataDir, "AssetPacker", "CardAtlas", version, "data0.png")));

        // A soft restart makes a new packer, which finds the sheets on disk.
        Lua("Zor.LuaManager.willRestart = true");
        Step(5);
        Lua(build);
        StepUntil("the atlas is ready", () => Lua("return AtlasReady") is true);
        Assert.Equal(count, AssetPacker.Instance!.SpriteNames.Count);
        Assert.Equal(version, AssetPacker.Instance.cacheVersion);
        // The bundles are as they were: the version and the sheets came without loading a source sprite.
        Assert.Null(AssetPacker.Instance.LastSources);
        Assert.Empty(host.Errors);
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
        StepUntil("the celebration has called back", () => Convert.ToInt64(Lua("return WinDone")) == 1);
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
        Assert.Empty(host.Errors);
    }
}
