using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws canvases into the frame. Each sorting order in use gets one frame producer at
/// <see cref="BaseOrder"/> + order, so canvases sit above world sprites and among each other
/// by their order; canvases of equal order draw in the order they were enabled. Inside a
/// canvas, graphics draw in hierarchy order (parents before children, siblings in order);
/// the same walk gives ray casts their depth.
/// </summary>
internal static class CanvasRenderQueue
{
    public const int BaseOrder = 1000;

    private static readonly Dictionary<int, Action<RenderList>> producers = [];
    private static bool dirty = true;

    public static void MarkDirty() => dirty = true;

    /// <summary>Makes the producers match the sorting orders in use; runs before rendering.</summary>
    public static void Reconcile()
    {
        if (!dirty) return;
        dirty = false;
        var orders = new HashSet<int>();
        foreach (var c in Canvas.ActiveCanvases)
        {
            if (!c.IsDestroyed && c.IsSortingRoot) orders.Add(c.SortingOrder);
        }
        foreach (var order in producers.Keys.ToArray())
        {
            if (orders.Contains(order)) continue;
            FrameRenderer.RemoveProducer(producers[order]);
            producers.Remove(order);
        }
        foreach (var order in orders)
        {
            if (producers.ContainsKey(order)) continue;
            var o = order;
            Action<RenderList> draw = list => DrawOrder(list, o);
            producers[order] = draw;
            FrameRenderer.AddProducer(BaseOrder + order, draw);
        }
    }

    public static void Clear()
    {
        foreach (var draw in producers.Values) FrameRenderer.RemoveProducer(draw);
        producers.Clear();
        dirty = true;
        Canvas.ClearAll();
    }

    /// <summary>Sorting-root canvases, highest order first (ties: the later enabled first), as ray casts see them.</summary>
    public static List<Canvas> SortingRootsTopFirst()
    {
        var roots = Canvas.ActiveCanvases.Where(static c => !c.IsDestroyed && c.IsActiveAndEnabled && c.IsSortingRoot).ToList();
        var index = roots.Select((c, i) => (c, i)).ToDictionary(p => p.c, p => p.i);
        roots.Sort((a, b) => a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : index[b].CompareTo(index[a]));
        return roots;
    }

    /// <summary>The graphics a sorting-root canvas draws, in draw order, with their clip rectangles; sets their depth.</summary>
    public static void Collect(Canvas root, List<(Graphic Graphic, Rect? Clip)> into)
    {
        into.Clear();
        Walk(root.Transform, root, null, into);
        for (var i = 0; i < into.Count; i++) into[i].Graphic.Depth = i;
    }

    private static void Walk(Transform node, Canvas root, Rect? clip, List<(Graphic, Rect?)> into)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (node != root.Transform && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsSortingRoot: true }) return;
        var components = go.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is RectMask2D { IsActiveAndEnabled: true } mask)
            {
                var r = mask.CanvasRect;
                clip = clip is { } outer ? RectMask2D.Intersect(outer, r) : r;
            }
        }
        components = go.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is Graphic { IsActiveAndEnabled: true } g) into.Add((g, clip));
        }
        foreach (var child in node.ChildList) Walk(child, root, clip, into);
    }

    // Reused by every frame's draw; drawing never starts another draw.
    private static readonly List<(Graphic, Rect?)> drawScratch = [];
    private static readonly List<Canvas> canvasScratch = [];

    private static void DrawOrder(RenderList list, int order)
    {
        var scratch = drawScratch;
        canvasScratch.Clear();
        canvasScratch.AddRange(Canvas.ActiveCanvases);
        foreach (var canvas in canvasScratch)
        {
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsSortingRoot || canvas.SortingOrder != order) continue;
            Collect(canvas, scratch);
            foreach (var (graphic, clip) in scratch)
            {
                if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
                try { graphic.Draw(list, clip); }
                catch (Exception ex) { Logger.Exception(ex); }
            }
        }
    }
}
