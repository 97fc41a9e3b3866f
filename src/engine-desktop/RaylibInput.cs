using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads raylib's input into the engine's <see cref="InputState"/>, pointer flipped to the bottom-left.</summary>
internal static class RaylibInput
{
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    public static void Poll(InputState state, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        state.PointerPosition = new Vector2(mouse.X, screenHeight - mouse.Y);
        state.PointerPresent = Raylib.IsCursorOnScreen();
        state.ButtonsDown[(int)PointerButton.Left] = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.ButtonsDown[(int)PointerButton.Right] = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.ButtonsDown[(int)PointerButton.Middle] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        GlfwEvents.Drain(state.ButtonPresses, state.ButtonReleases);
        state.WheelDelta = Raylib.GetMouseWheelMove();

        state.KeysDown.Clear();
        foreach (var (engine, raylib) in Keys)
        {
            if (Raylib.IsKeyDown(raylib)) state.KeysDown.Add(engine);
        }
        // Every press is in raylib's queue, also one already released again before this frame:
        // that key went down and up since the last frame.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (ToEngine(key) is not { } engine) continue;
            state.KeysPressed.Add(engine);
            if (!state.KeysDown.Contains(engine)) state.KeysReleased.Add(engine);
        }

        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF && !Rune.IsControl(new Rune(c))) typed.Append(char.ConvertFromUtf32(c));
        }
        state.TypedText = typed.ToString();
    }

    /// <summary>The raylib key for an engine key, or Null for keys the engine does not map.</summary>
    public static KeyboardKey ToRaylib(KeyCode key)
    {
        foreach (var (engine, raylib) in Keys)
        {
            if (engine == key) return raylib;
        }
        return KeyboardKey.Null;
    }

    private static KeyCode? ToEngine(KeyboardKey key)
    {
        foreach (var (engine, raylib) in Keys)
        {
            if (raylib == key) return engine;
        }
        return null;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Enter, KeyboardKey.Enter),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Delete, KeyboardKey.Delete),
        };
        for (var i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }
}
