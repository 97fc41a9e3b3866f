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
    /// <summary>The repaint event of every frame; it carries no state, so one instance serves.</summary>
    public static readonly GuiEvent Repaint = new(GuiEventType.Repaint);

    public static GuiEvent? Current { get; internal set; }

    public GuiEventType Type { get; } = type;
}
