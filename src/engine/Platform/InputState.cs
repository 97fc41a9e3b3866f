using System.Numerics;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// One frame's raw input, filled by the backend. Positions are screen pixels from the bottom-left.
/// Besides the state at the end of the frame it keeps the frame's edges: a button or key pressed
/// and released between two polls is up at the end, yet its press and release both happened.
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }

    public bool PointerPresent { get; set; } = true;

    public bool[] ButtonsDown { get; } = new bool[3];

    /// <summary>Presses and releases of each button since the last poll.</summary>
    public int[] ButtonPresses { get; } = new int[3];

    public int[] ButtonReleases { get; } = new int[3];

    public float WheelDelta { get; set; }

    public HashSet<KeyCode> KeysDown { get; } = [];

    /// <summary>Keys pressed or released since the last poll, even when the key is back where it was.</summary>
    public HashSet<KeyCode> KeysPressed { get; } = [];

    public HashSet<KeyCode> KeysReleased { get; } = [];

    public string TypedText { get; set; } = string.Empty;

    public void PressButton(PointerButton button)
    {
        ButtonsDown[(int)button] = true;
        ButtonPresses[(int)button]++;
    }

    public void ReleaseButton(PointerButton button)
    {
        ButtonsDown[(int)button] = false;
        ButtonReleases[(int)button]++;
    }

    public void PressKey(KeyCode key)
    {
        KeysDown.Add(key);
        KeysPressed.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        KeysDown.Remove(key);
        KeysReleased.Add(key);
    }

    /// <summary>Forgets the edges and the per-frame amounts (wheel, typed text); the held state stays.</summary>
    public void ClearFrame()
    {
        Array.Clear(ButtonPresses);
        Array.Clear(ButtonReleases);
        KeysPressed.Clear();
        KeysReleased.Clear();
        WheelDelta = 0;
        TypedText = string.Empty;
    }

    public void CopyTo(InputState other)
    {
        other.PointerPosition = PointerPosition;
        other.PointerPresent = PointerPresent;
        ButtonsDown.CopyTo(other.ButtonsDown, 0);
        ButtonPresses.CopyTo(other.ButtonPresses, 0);
        ButtonReleases.CopyTo(other.ButtonReleases, 0);
        other.WheelDelta = WheelDelta;
        other.KeysDown.Clear();
        other.KeysDown.UnionWith(KeysDown);
        other.KeysPressed.Clear();
        other.KeysPressed.UnionWith(KeysPressed);
        other.KeysReleased.Clear();
        other.KeysReleased.UnionWith(KeysReleased);
        other.TypedText = TypedText;
    }
}
