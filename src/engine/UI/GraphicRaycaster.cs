using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on its object. A graphic is hit when it
/// is drawn, is a ray-cast target, contains the point, lies inside its clip rectangles, is not
/// under a canvas group that stops ray casts, and its filters accept the point. Hits are
/// ordered top first: higher sorting order, then later in draw order.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    private static readonly List<(Graphic Graphic, Rect? Clip)> scratch = [];

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Adds this canvas's hits at <paramref name="eventData"/>'s position to <paramref name="results"/>, top first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        if (Canvas is not { IsActiveAndEnabled: true } canvas) return;
        var root = canvas;
        while (!root.IsSortingRoot && root.ParentCanvas is { } p) root = p;
        var hits = new List<RaycastResult>();
        RaycastSortingRoot(root, eventData.Position, hits, onlyFor: this);
        results.AddRange(hits);
    }

    /// <summary>Hits of every raycaster, top first, across all canvases.</summary>
    internal static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var root in CanvasRenderQueue.SortingRootsTopFirst()) RaycastSortingRoot(root, screenPoint, results, onlyFor: null);
        for (var i = 0; i < results.Count; i++) results[i] = results[i] with { Index = i };
    }

    private static void RaycastSortingRoot(Canvas root, Vector2 screenPoint, List<RaycastResult> results, GraphicRaycaster? onlyFor)
    {
        CanvasRenderQueue.Collect(root, scratch);
        var sortingOrder = root.SortingOrder;
        for (var i = scratch.Count - 1; i >= 0; i--)
        {
            var (graphic, clip) = scratch[i];
            if (!graphic.RaycastTarget || graphic.RectTransform is not { } rt) continue;
            var raycaster = graphic.Canvas?.GetComponent<GraphicRaycaster>();
            if (raycaster is null || !raycaster.IsActiveAndEnabled) continue;
            if (onlyFor is not null && raycaster != onlyFor) continue;
            if (clip is { } c && !(screenPoint.X >= c.XMin && screenPoint.X <= c.XMax && screenPoint.Y >= c.YMin && screenPoint.Y <= c.YMax)) continue;
            if (!rt.ContainsWorldPoint(screenPoint)) continue;
            if (!CanvasGroup.AllowsRaycasts(graphic.Transform)) continue;
            if (!graphic.Raycast(screenPoint)) continue;
            results.Add(new RaycastResult
            {
                GameObject = graphic.GameObject,
                Module = raycaster,
                Depth = graphic.Depth,
                SortingOrder = sortingOrder,
                ScreenPosition = screenPoint,
                WorldPosition = new Vector3(screenPoint, graphic.Transform.Position.Z),
            });
        }
    }
}
