using Engine.Core;
using Engine.Platform;

namespace Engine.Tests;

/// <summary>Gives each test a fresh headless world and a way to step it.</summary>
public abstract class EngineTestBase : IDisposable
{
    private readonly FrameDriver driver = new();

    protected FrameDriver Driver => driver;

    protected HeadlessBackend Backend => driver.Backend;

    protected IReadOnlyList<(string Text, LogKind Kind)> Logs => driver.Log.Lines;

    protected void Step(int frames = 1, float dt = FrameDriver.FrameSeconds) => driver.Step(frames, dt);

    public void Dispose()
    {
        driver.Dispose();
        GC.SuppressFinalize(this);
    }
}
