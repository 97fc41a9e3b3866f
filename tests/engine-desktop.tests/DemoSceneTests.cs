using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Klondike.Game;

namespace Engine.Desktop.Tests;

/// <summary>The demo scene run headless: it draws its parts and its button counts clicks.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly HeadlessBackend backend = new();

    public DemoSceneTests()
    {
        EngineLoop.Reset();
        EngineLoop.Initialize(backend);
        Logger.ConsoleSink = false;
        DemoScene.Load();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Logger.ConsoleSink = true;
    }

    [Fact]
    public void Clicking_the_button_counts_and_a_click_beside_it_does_not()
    {
        EngineLoop.Step(1f / 60f);
        Assert.Equal("Clicks: 0", DemoScene.ClickLabel!.Value);

        // The button is 320 x 100 centred 260 pixels above the bottom of the 640 x 1136 screen.
        Click(new Vector2(320, 260));
        Click(new Vector2(100, 300));
        Assert.Equal("Clicks: 1", DemoScene.ClickLabel.Value);
        Click(new Vector2(470, 215));
        Assert.Equal("Clicks: 2", DemoScene.ClickLabel.Value);
        Click(new Vector2(600, 260));
        Assert.Equal("Clicks: 2", DemoScene.ClickLabel.Value);
    }

    [Fact]
    public void The_frame_draws_the_card_behind_the_ui()
    {
        EngineLoop.Step(1f / 60f);

        var sources = backend.LastFrame.Select(c => c.Source).ToList();
        Assert.Equal("Card", sources[0]);
        Assert.Contains(sources, s => s.Contains("Button", StringComparison.Ordinal));
        Assert.Equal((Color32)DemoScene.Felt, (Color32)backend.LastClearColor);
    }

    private void Click(Vector2 at)
    {
        backend.MovePointer(at);
        backend.PressPointer(at);
        backend.ReleasePointer(at);
        for (var i = 0; i < 4; i++) EngineLoop.Step(1f / 60f);
    }
}
