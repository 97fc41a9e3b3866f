using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Runs the layout and graphic rebuild phases once per frame for what was marked dirty:
/// the layout queue (sorted parents first) through prelayout, layout and postlayout, then the
/// graphic queue through prerender and late prerender. Each queue is taken as a snapshot
/// before it is walked; a layout mark made while the layout phases run is dropped (the layout
/// writes that cause it are the ones being applied), a graphic mark made while graphics rebuild
/// waits for the next frame.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> layoutQueue = [];
    private static readonly HashSet<ICanvasElement> layoutSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> graphicQueue = [];
    private static readonly HashSet<ICanvasElement> graphicSet = new(ReferenceEqualityComparer.Instance);

    public static bool IsRebuildingLayout { get; private set; }

    public static bool IsRebuildingGraphics { get; private set; }

    /// <summary>How many update passes ran (for tests and diagnostics).</summary>
    public static int PassCount { get; private set; }

    /// <summary>Queues <paramref name="element"/> for this frame's layout phases; false when it cannot be queued now.</summary>
    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingLayout) return false;
        if (!layoutSet.Add(element)) return true;
        layoutQueue.Add(element);
        return true;
    }

    /// <summary>Queues <paramref name="element"/> for the graphic phases of the next pass.</summary>
    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!graphicSet.Add(element)) return true;
        graphicQueue.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (layoutSet.Remove(element)) layoutQueue.Remove(element);
        if (graphicSet.Remove(element)) graphicQueue.Remove(element);
    }

    public static bool IsQueuedForLayout(ICanvasElement element) => layoutSet.Contains(element);

    public static bool IsQueuedForGraphics(ICanvasElement element) => graphicSet.Contains(element);

    /// <summary>Runs a full pass now (what a scroll view needs before it measures).</summary>
    public static void ForceUpdateCanvases()
    {
        if (IsRebuildingLayout || IsRebuildingGraphics) return;
        PerformUpdate();
    }

    internal static void PerformUpdate()
    {
        PassCount++;
        Canvas.RefreshRootCanvases();

        var layout = TakeSnapshot(layoutQueue, layoutSet);
        Array.Sort(layout, static (a, b) => Depth(a).CompareTo(Depth(b)));
        IsRebuildingLayout = true;
        try
        {
            for (var phase = CanvasUpdate.Prelayout; phase <= CanvasUpdate.PostLayout; phase++)
            {
                foreach (var element in layout) Rebuild(element, phase);
            }
            foreach (var element in layout) Guard(element, static e => e.LayoutComplete());
        }
        finally
        {
            IsRebuildingLayout = false;
        }

        var graphics = TakeSnapshot(graphicQueue, graphicSet);
        IsRebuildingGraphics = true;
        try
        {
            for (var phase = CanvasUpdate.PreRender; phase <= CanvasUpdate.LatePreRender; phase++)
            {
                foreach (var element in graphics) Rebuild(element, phase);
            }
            foreach (var element in graphics) Guard(element, static e => e.GraphicUpdateComplete());
        }
        finally
        {
            IsRebuildingGraphics = false;
        }
    }

    internal static void Clear()
    {
        layoutQueue.Clear();
        layoutSet.Clear();
        graphicQueue.Clear();
        graphicSet.Clear();
        IsRebuildingLayout = false;
        IsRebuildingGraphics = false;
        PassCount = 0;
        CanvasRenderQueue.Clear();
        LayoutRebuilder.Clear();
        GUI.Clear();
    }

    private static ICanvasElement[] TakeSnapshot(List<ICanvasElement> queue, HashSet<ICanvasElement> set)
    {
        var snapshot = queue.Where(static e => !e.IsDestroyed).ToArray();
        queue.Clear();
        set.Clear();
        return snapshot;
    }

    private static void Rebuild(ICanvasElement element, CanvasUpdate phase)
    {
        if (element.IsDestroyed) return;
        try { element.Rebuild(phase); }
        catch (Exception ex) { Logger.Exception(ex); }
    }

    private static void Guard(ICanvasElement element, Action<ICanvasElement> call)
    {
        if (element.IsDestroyed) return;
        try { call(element); }
        catch (Exception ex) { Logger.Exception(ex); }
    }

    private static int Depth(ICanvasElement element)
    {
        if (element.IsDestroyed) return 0;
        var depth = 0;
        for (var t = element.Transform.Parent; t is not null; t = t.Parent) depth++;
        return depth;
    }
}
