using System.Numerics;
using Engine.Platform;

namespace Engine.Core;

/// <summary>
/// Input as behaviours see it this frame: pointer position in screen pixels from the
/// bottom-left, buttons, wheel and keys. A button or key is down in a frame when it went down
/// since the last frame, also when it came back up before the frame saw it (a fast click):
/// then both its down and its up are reported in that frame.
/// </summary>
public static class Input
{
    private static readonly InputState current = new();
    private static readonly InputState previous = new();

    public static Vector2 PointerPosition => current.PointerPosition;

    public static bool PointerPresent => current.PointerPresent;

    public static float WheelDelta => current.WheelDelta;

    public static string TypedText => current.TypedText;

    public static bool GetPointerButton(PointerButton button) => current.ButtonsDown[(int)button];

    public static bool GetPointerButtonDown(PointerButton button) =>
        current.ButtonPresses[(int)button] > 0 || (current.ButtonsDown[(int)button] && !previous.ButtonsDown[(int)button]);

    public static bool GetPointerButtonUp(PointerButton button) =>
        current.ButtonReleases[(int)button] > 0 || (!current.ButtonsDown[(int)button] && previous.ButtonsDown[(int)button]);

    public static bool GetKey(KeyCode key) => current.KeysDown.Contains(key);

    public static bool GetKeyDown(KeyCode key) =>
        current.KeysPressed.Contains(key) || (current.KeysDown.Contains(key) && !previous.KeysDown.Contains(key));

    public static bool GetKeyUp(KeyCode key) =>
        current.KeysReleased.Contains(key) || (!current.KeysDown.Contains(key) && previous.KeysDown.Contains(key));

    /// <summary>
    /// Whether any key is held, or went down or up, this frame: when false, every key question of
    /// this frame answers false, and a script asking about many keys can stop at this one.
    /// </summary>
    public static bool AnyKey =>
        current.KeysDown.Count > 0 || current.KeysPressed.Count > 0 || current.KeysReleased.Count > 0 || previous.KeysDown.Count > 0;

    /// <summary>The back key of a phone; Escape on the desktop.</summary>
    public static bool BackPressed => GetKeyDown(KeyCode.Escape);

    internal static void Poll(IPlatformBackend backend)
    {
        current.CopyTo(previous);
        current.ClearFrame();
        backend.PollInput(current);
    }

    internal static void Reset()
    {
        new InputState().CopyTo(current);
        new InputState().CopyTo(previous);
    }
}
