namespace Engine.UI;

/// <summary>Runs the layout and graphic rebuild phases once per frame for what was marked dirty.</summary>
public static class CanvasUpdateRegistry
{
    internal static void PerformUpdate()
    {
    }

    internal static void Clear()
    {
    }
}
