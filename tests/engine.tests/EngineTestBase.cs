using Engine.Core;
using Engine.Platform;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Gives each test a fresh headless world and a way to step it.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        TestWorld.Reset();
        Backend = new HeadlessBackend();
        EngineLoop.Initialize(Backend);
        Logger.ConsoleSink = false;
        Logger.MessageReceived += Capture;
    }

    protected HeadlessBackend Backend { get; }

    protected List<(string Text, LogKind Kind)> Logs { get; } = [];

    protected void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(dt);
    }

    public void Dispose()
    {
        Logger.MessageReceived -= Capture;
        TestWorld.Reset();
        Logger.ConsoleSink = true;
        GC.SuppressFinalize(this);
    }

    private void Capture(string text, string stack, LogKind kind) => Logs.Add((text, kind));
}
