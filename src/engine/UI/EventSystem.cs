using Engine.Core;

namespace Engine.UI;

/// <summary>Turns pointer and key input into events on UI objects.</summary>
public class EventSystem : Behaviour
{
    public static EventSystem? Current { get; private set; }

    internal static void ProcessFrame()
    {
    }

    internal static void ClearCurrent() => Current = null;
}
