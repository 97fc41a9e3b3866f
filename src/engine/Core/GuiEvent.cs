namespace Engine.Core;

public enum GuiEventType
{
    Layout,
    Repaint,
    MouseDown,
    MouseUp,
    KeyDown,
}

/// <summary>The immediate-mode GUI event being handled by OnGUI, or none outside OnGUI.</summary>
public sealed class GuiEvent(GuiEventType type)
{
    public static GuiEvent? Current { get; internal set; }

    public GuiEventType Type { get; } = type;
}
