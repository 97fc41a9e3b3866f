using System.Numerics;

namespace Engine.Platform;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Keys the engine knows; Escape is the back key.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F3,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftShift,
    LeftControl,
}

/// <summary>One frame's raw input, filled by the backend. Positions are screen pixels from the bottom-left.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }

    public bool PointerPresent { get; set; } = true;

    public bool[] ButtonsDown { get; } = new bool[3];

    public float WheelDelta { get; set; }

    public HashSet<KeyCode> KeysDown { get; } = [];

    public string TypedText { get; set; } = string.Empty;

    public void CopyTo(InputState other)
    {
        other.PointerPosition = PointerPosition;
        other.PointerPresent = PointerPresent;
        ButtonsDown.CopyTo(other.ButtonsDown, 0);
        other.WheelDelta = WheelDelta;
        other.KeysDown.Clear();
        other.KeysDown.UnionWith(KeysDown);
        other.TypedText = TypedText;
    }
}
