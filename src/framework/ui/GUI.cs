using Engine.Core;

namespace Zor;

/// <summary>The engine's immediate-mode GUI for the scripts' debug panels; valid only inside the GUI pass.</summary>
public static class GUI
{
    public static void DragWindow(Rect rect) => Engine.UI.GUI.DragWindow(rect);
}
