using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Rebuilds the layout under one root in the layout phase: element inputs bottom-up, then
/// controllers top-down, the horizontal axis before the vertical. Marking a rectangle walks
/// up through parents that are layout groups to the outermost one and queues that root once.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Dictionary<RectTransform, LayoutRebuilder> pending = new(ReferenceEqualityComparer.Instance);

    private LayoutRebuilder(RectTransform root) => Root = root;

    public RectTransform Root { get; }

    public Transform Transform => Root;

    public bool IsDestroyed => Root.IsDestroyed;

    /// <summary>Queues the layout that <paramref name="rect"/> takes part in for this frame's layout phase.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.IsDestroyed || !rect.GameObject.ActiveInHierarchy) return;
        var root = rect;
        for (var parent = rect.Parent as RectTransform; parent is not null && !parent.IsDestroyed; parent = parent.Parent as RectTransform)
        {
            if (!HasActive<ILayoutGroup>(parent)) break;
            root = parent;
        }
        if (!HasActive<ILayoutController>(root)) return;
        if (pending.TryGetValue(root, out var queued) && CanvasUpdateRegistry.IsQueuedForLayout(queued)) return;
        var rebuilder = new LayoutRebuilder(root);
        if (CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(rebuilder)) pending[root] = rebuilder;
    }

    /// <summary>Lays out <paramref name="root"/> and its children now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        new LayoutRebuilder(root).Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || Root.IsDestroyed) return;
        CalculateInputs(Root, horizontal: true);
        Control(Root, horizontal: true);
        CalculateInputs(Root, horizontal: false);
        Control(Root, horizontal: false);
    }

    public void LayoutComplete() => pending.Remove(Root);

    public void GraphicUpdateComplete()
    {
    }

    internal static void Clear() => pending.Clear();

    private static void CalculateInputs(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        // Children first: a group's size depends on its children's answers.
        if (HasActive<ILayoutGroup>(rect))
        {
            foreach (var child in rect.GetChildren())
            {
                if (child is RectTransform rt) CalculateInputs(rt, horizontal);
            }
        }
        foreach (var element in rect.GameObject.GetComponents<ILayoutElement>())
        {
            if (element is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (horizontal) element.CalculateLayoutInputHorizontal();
                else element.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Logger.Exception(ex); }
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var controllers = rect.GameObject.GetComponents<ILayoutController>();
        // Self-sizing before arranging children, so children see the final size.
        foreach (var c in controllers.Where(static c => c is ILayoutSelfController).Concat(controllers.Where(static c => c is not ILayoutSelfController)))
        {
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
            catch (Exception ex) { Logger.Exception(ex); }
        }
        foreach (var child in rect.GetChildren())
        {
            if (child is RectTransform rt) Control(rt, horizontal);
        }
    }

    private static bool HasActive<T>(RectTransform rect) where T : class => rect.GameObject.HasActive<T>();
}
