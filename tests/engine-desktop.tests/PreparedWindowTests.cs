using Engine.Platform;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>A backend prepared before its window opens, so that a first frame can be computed meanwhile.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PreparedWindowTests(VirtualDisplay display)
{
    [SkippableFact]
    public void Before_its_window_opens_it_answers_with_the_size_the_window_then_has()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        RaylibBackend backend;
        try
        {
            // Taller than the monitor: the window is scaled down to fit, and the answer must know it.
            backend = RaylibBackend.Prepare(new DesktopWindowOptions { DesignWidth = 1000, DesignHeight = 4000, Audio = false, TargetFps = 0, VSync = false, Title = "prepared test" });
        }
        catch (WindowUnavailableException ex)
        {
            throw new SkipException(ex.Message);
        }
        using (backend)
        {
            Assert.False(backend.IsOpen);
            var planned = (backend.ScreenWidth, backend.ScreenHeight);
            Assert.True(planned.ScreenHeight < 4000, $"planned {planned}");
            Assert.True(backend.HasFocus);
            Assert.True(backend.BeginFrame());
            var input = new InputState();
            backend.PollInput(input);
            Assert.Throws<InvalidOperationException>(() => backend.Render(new RenderList()));

            // A size asked for before the window opens is the size it opens at.
            backend.SetResolution(1000, 2000, false);
            var asked = (backend.ScreenWidth, backend.ScreenHeight);
            backend.OpenWindow();
            Assert.True(backend.IsOpen);
            Assert.Equal(asked, (backend.ScreenWidth, backend.ScreenHeight));
            Assert.InRange(asked.ScreenHeight - asked.ScreenWidth * 2, -2, 2);
            backend.Render(new RenderList());
            backend.EndFrame();
        }
    }
}
