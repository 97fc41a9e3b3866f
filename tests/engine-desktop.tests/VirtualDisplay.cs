using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a virtual screen started here (and
/// stopped after the tests) when DISPLAY is unset and Xvfb is installed. When neither is
/// possible, <see cref="Unavailable"/> says why, for the skip message.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const string ScreenGeometry = "1280x1400x24";
    private readonly Process? xvfb;

    public VirtualDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            Unavailable = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? null : "window tests run on Linux, Windows or macOS only";
            return;
        }
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var server = FindOnPath("Xvfb");
        if (server is null)
        {
            Unavailable = "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        for (var n = 99; n < 160 && xvfb is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo(server) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // No reset when the last client leaves: each test closes its window, and the next one
            // must not meet a server in the middle of a reset.
            foreach (var a in new[] { $":{n}", "-screen", "0", ScreenGeometry, "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The server is ours once its lock file names its process and it takes connections;
            // another run may have claimed the same number a moment earlier.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            var ready = false;
            while (!ready && !p.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
                ready = LockOwner(n) == p.Id && Answers($":{n}");
            }
            if (!ready || p.HasExited)
            {
                Stop(p);
                continue;
            }
            xvfb = p;
            Display = $":{n}";
            // Child processes inherit the managed environment; raylib in this process reads the native one.
            Environment.SetEnvironmentVariable("DISPLAY", Display);
            setenv("DISPLAY", Display, 1);
        }
        if (Display is null) Unavailable = "no display: DISPLAY is unset and Xvfb could not be started";
    }

    /// <summary>The display name (":99"), or null.</summary>
    public string? Display { get; }

    /// <summary>Why no display can be had, or null when one is there.</summary>
    public string? Unavailable { get; }

    public void Dispose()
    {
        if (xvfb is null) return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        unsetenv("DISPLAY");
        Stop(xvfb);
    }

    private static void Stop(Process server)
    {
        try
        {
            // A terminated server removes its lock and socket; a killed one leaves them behind.
            if (!server.HasExited && kill(server.Id, SigTerm) == 0) server.WaitForExit(5000);
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }

    private static int LockOwner(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out var pid) ? pid : -1;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static bool Answers(string display)
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        setenv("DISPLAY", display, 1);
        try
        {
            return DisplayProbe.Problem() is null;
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            if (saved is null) unsetenv("DISPLAY");
            else setenv("DISPLAY", saved, 1);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    private const int SigTerm = 15;

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "display";
}
