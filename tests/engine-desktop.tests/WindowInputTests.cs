using System.Diagnostics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>Input that reaches a real window between two frames, sent by the X test extension through xdotool.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowInputTests(VirtualDisplay display)
{
    private static string? Xdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    private static string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

    [SkippableFact]
    public void A_click_sent_between_two_frames_is_seen_as_one_press_and_one_release()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var xdotool = Xdotool();
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new DesktopWindowOptions { Audio = false, TargetFps = 0, VSync = false, Title = "input test" });
        }
        catch (WindowUnavailableException ex)
        {
            throw new SkipException(ex.Message);
        }
        using var _ = backend;
        // On Linux the callback must be in; elsewhere the backend may fall back to the buttons' state.
        if (OperatingSystem.IsLinux()) Assert.True(GlfwEvents.Active, "the mouse-button callback was not installed");
        else Skip.IfNot(GlfwEvents.Active, "the mouse-button callback cannot be installed on this platform");
        var state = new InputState();
        var list = new RenderList();
        void Frame()
        {
            state.ClearFrame();
            backend.BeginFrame();
            backend.PollInput(state);
            backend.Render(list);
            backend.EndFrame();
        }
        Frame();

        var title = $"input test {Environment.ProcessId}";
        Raylib_cs.Raylib.SetWindowTitle(title);
        Frame();
        var window = Run(xdotool!, "search", "--sync", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Run(xdotool!, "mousemove", "--window", window, "40", "40", "click", "1");
        int presses = 0, releases = 0;
        var deadline = Stopwatch.StartNew();
        while (releases == 0 && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            Frame();
            presses += state.ButtonPresses[(int)PointerButton.Left];
            releases += state.ButtonReleases[(int)PointerButton.Left];
            if (releases > 0) Assert.Equal(1, state.ButtonPresses[(int)PointerButton.Left]);
        }

        Assert.Equal((1, 1), (presses, releases));
        Assert.False(state.ButtonsDown[(int)PointerButton.Left]);
    }
}
