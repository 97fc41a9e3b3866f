using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib carries on after a failed
/// platform start and then crashes the process, so an unreachable display must be caught here.
/// The probe's connection is kept open while the window opens: an X server resets when its last
/// client leaves, and a window opened during that reset would fail.
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    private readonly nint close;
    private nint connection;

    private DisplayProbe(nint connection, nint close)
    {
        this.connection = connection;
        this.close = close;
    }

    /// <summary>Connects to the display; null with <paramref name="problem"/> set when no window can be opened.</summary>
    public static DisplayProbe? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(0, 0);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display to open the window on: DISPLAY is not set. Run under a desktop session or a virtual screen (xvfb-run), or use --headless";
            return null;
        }
        // The library stays loaded: the window system uses it right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "the X11 client library (libX11.so.6) is not installed; install libx11-6, or use --headless";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            problem = "the X11 client library is unusable (XOpenDisplay is missing); use --headless";
            return null;
        }
        var connection = OpenDisplay(open);
        if (connection == 0)
        {
            problem = $"the display '{display}' does not answer (is the X server running, and may this user connect?); use --headless";
            return null;
        }
        return new DisplayProbe(connection, close);
    }

    /// <summary>Why no window can be opened now, or null when the display answers.</summary>
    public static string? Problem()
    {
        using var probe = Connect(out var problem);
        return problem;
    }

    public void Dispose()
    {
        if (connection == 0) return;
        CloseDisplay(close, connection);
        connection = 0;
    }

    private static unsafe nint OpenDisplay(nint open) => ((delegate* unmanaged<nint, nint>)open)(0);

    private static unsafe void CloseDisplay(nint close, nint connection) => ((delegate* unmanaged<nint, int>)close)(connection);
}
