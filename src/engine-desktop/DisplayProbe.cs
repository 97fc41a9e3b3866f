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
    private readonly nint x11;
    private nint connection;

    private DisplayProbe(nint connection, nint close, nint x11)
    {
        this.connection = connection;
        this.close = close;
        this.x11 = x11;
    }

    /// <summary>Connects to the display; null with <paramref name="problem"/> set when no window can be opened.</summary>
    public static DisplayProbe? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(0, 0, 0);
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
        return new DisplayProbe(connection, close, x11);
    }

    /// <summary>Why no window can be opened now, or null when the display answers.</summary>
    public static string? Problem()
    {
        using var probe = Connect(out var problem);
        return problem;
    }

    /// <summary>
    /// The size of the monitor a new window opens on (the primary one, else the first), as the
    /// window system will report it; (0, 0) when unknown.
    /// </summary>
    public unsafe (int Width, int Height) PrimaryMonitorSize()
    {
        if (connection == 0) return (0, 0);
        if (NativeLibrary.TryLoad("libXrandr.so.2", out var xrandr)
            && NativeLibrary.TryGetExport(xrandr, "XRRGetMonitors", out var getMonitors)
            && NativeLibrary.TryGetExport(xrandr, "XRRFreeMonitors", out var freeMonitors)
            && NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var rootWindow))
        {
            var root = ((delegate* unmanaged<nint, nuint>)rootWindow)(connection);
            int count;
            var monitors = ((delegate* unmanaged<nint, nuint, int, int*, MonitorInfo*>)getMonitors)(connection, root, 1, &count);
            if (monitors != null)
            {
                try
                {
                    if (count > 0)
                    {
                        var chosen = monitors[0];
                        for (var i = 0; i < count; i++)
                        {
                            if (monitors[i].Primary != 0) chosen = monitors[i];
                        }
                        return (chosen.Width, chosen.Height);
                    }
                }
                finally
                {
                    ((delegate* unmanaged<MonitorInfo*, void>)freeMonitors)(monitors);
                }
            }
        }
        if (NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            && NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width)
            && NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height))
        {
            var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(connection);
            return (((delegate* unmanaged<nint, int, int>)width)(connection, screen), ((delegate* unmanaged<nint, int, int>)height)(connection, screen));
        }
        return (0, 0);
    }

    public void Dispose()
    {
        if (connection == 0) return;
        CloseDisplay(close, connection);
        connection = 0;
    }

    private static unsafe nint OpenDisplay(nint open) => ((delegate* unmanaged<nint, nint>)open)(0);

    private static unsafe void CloseDisplay(nint close, nint connection) => ((delegate* unmanaged<nint, int>)close)(connection);

    // One monitor as the RandR extension lists it.
    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public nuint Name;
        public int Primary, Automatic, Outputs, X, Y, Width, Height, WidthMm, HeightMm;
        public nint OutputList;
    }
}
