using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Window events raylib does not keep: every press and release of the mouse buttons, also the
/// pairs that happen between two frames (raylib keeps only the buttons' state at the end of its
/// event pump, so a quick click, as from a fast finger or a synthetic click, would be lost), and
/// the window system's requests to draw the window again (after it was uncovered). The windowing
/// library is built into raylib without exports; on Linux its functions are found in the
/// library's symbol table and our callbacks go in front of raylib's, handing each event on.
/// Where that is not possible the edges stay empty (the state alone is used) and no request comes.
/// </summary>
internal static unsafe class GlfwEvents
{
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string SetRefreshCallback = "glfwSetWindowRefreshCallback";
    private const string CurrentContext = "glfwGetCurrentContext";
    private const string Anchor = "InitWindow";

    private static readonly int[] presses = new int[3];
    private static readonly int[] releases = new int[3];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static delegate* unmanaged[Cdecl]<nint, void> previousRefresh;
    private static nint hookedWindow;
    private static bool refreshAsked;

    public static bool Active => hookedWindow != 0;

    /// <summary>Installs the callback on the current raylib window; false when this platform does not allow it.</summary>
    public static bool TryInstall()
    {
        if (Active) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
            if (!NativeLibrary.TryGetExport(library, Anchor, out var anchor)) return false;
            var path = MappedFileOf(anchor);
            if (path is null) return false;
            var offsets = ElfSymbols.Find(path, [Anchor, SetCallback, CurrentContext, SetRefreshCallback]);
            if (!offsets.TryGetValue(Anchor, out var anchorOffset) || !offsets.TryGetValue(SetCallback, out var setOffset)
                || !offsets.TryGetValue(CurrentContext, out var contextOffset))
                return false;
            var loadBase = anchor - (nint)anchorOffset;
            var window = ((delegate* unmanaged[Cdecl]<nint>)(loadBase + (nint)contextOffset))();
            if (window == 0) return false;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(loadBase + (nint)setOffset);
            previous = set(window, &OnButton);
            if (offsets.TryGetValue(SetRefreshCallback, out var refreshOffset))
            {
                var setRefresh = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)(loadBase + (nint)refreshOffset);
                previousRefresh = setRefresh(window, &OnRefresh);
            }
            hookedWindow = window;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Adds the presses and releases since the last call to the counts and forgets them.</summary>
    public static void Drain(int[] pressCounts, int[] releaseCounts)
    {
        for (var i = 0; i < presses.Length; i++)
        {
            pressCounts[i] += presses[i];
            releaseCounts[i] += releases[i];
            presses[i] = releases[i] = 0;
        }
    }

    /// <summary>Whether the window system asked for the window to be drawn again since the last call.</summary>
    public static bool TakeRefreshRequest()
    {
        var asked = refreshAsked;
        refreshAsked = false;
        return asked;
    }

    /// <summary>The window is gone; a new one is hooked again.</summary>
    public static void Forget()
    {
        hookedWindow = 0;
        previous = null;
        previousRefresh = null;
        refreshAsked = false;
        Array.Clear(presses);
        Array.Clear(releases);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // 1 is a press, 0 a release; buttons past the middle one are not the engine's.
        if (button is >= 0 and < 3)
        {
            if (action == 1) presses[button]++;
            else if (action == 0) releases[button]++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        refreshAsked = true;
        if (previousRefresh != null) previousRefresh(window);
    }

    // The file a code address was loaded from, read from the process's memory map.
    private static string? MappedFileOf(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end))
                continue;
            if (at < start || at >= end) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
