using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Builds the frame's <see cref="RenderList"/> from cameras, world sprites and UI canvases and
/// hands it to the backend. Producers register a callback with an order (lower draws first).
/// </summary>
public static class FrameRenderer
{
    private static readonly List<(int Order, Action<RenderList> Draw)> producers = [];
    private static readonly RenderList list = new();

    /// <summary>The list drawn by the last frame, for tests.</summary>
    public static RenderList LastFrame => list;

    public static void AddProducer(int order, Action<RenderList> draw)
    {
        producers.Add((order, draw));
        producers.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static void RemoveProducer(Action<RenderList> draw) => producers.RemoveAll(p => p.Draw == draw);

    internal static void Render(IPlatformBackend backend)
    {
        list.Clear();
        foreach (var (_, draw) in producers.ToArray())
        {
            try { draw(list); }
            catch (Exception ex) { Core.Logger.Exception(ex); }
        }
        backend.Render(list);
    }
}
