namespace Engine.Core;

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
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Home,
    End,
    PageUp,
    PageDown,
    Delete,
}
