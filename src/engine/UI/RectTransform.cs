using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A transform that places a rectangle relative to its parent's rectangle. The anchored
/// position is the truth for placement: when the parent's rectangle changes the local
/// position follows it; when the local position is written directly (a position tween) the
/// anchored position follows. The rectangle and the world corners are cached and recomputed
/// only after something they depend on changed.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 syncedLocal;
    private bool syncing;
    private RectTransform? lastParent;
    private bool rectDirty = true;
    private bool cornersDirty = true;
    private Rect rect;
    private readonly Vector3[] worldCorners = new Vector3[4];

    /// <summary>Grows whenever a rectangle changes parent (cached paths and draw orders compare it).</summary>
    internal static int HierarchyVersion { get; private set; }

    /// <summary>Raised after the size or the pivot of the rectangle changed.</summary>
    internal event Action? DimensionsChanged;

    /// <summary>What a layout drives on this rectangle, and who drives it.</summary>
    public DrivenTransformProperties DrivenProperties { get; internal set; }

    public EngineObject? DrivenBy { get; internal set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            CheckFinite(value, nameof(AnchorMin));
            if (anchorMin == value) return;
            SyncFromLocalPosition();
            anchorMin = value;
            OnPlacementChanged();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            CheckFinite(value, nameof(AnchorMax));
            if (anchorMax == value) return;
            SyncFromLocalPosition();
            anchorMax = value;
            OnPlacementChanged();
        }
    }

    /// <summary>The point the rectangle rotates and scales about, 0..1 of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            CheckFinite(value, nameof(Pivot));
            if (pivot == value) return;
            SyncFromLocalPosition();
            pivot = value;
            OnPlacementChanged();
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromLocalPosition();
            return anchoredPosition;
        }
        set
        {
            CheckFinite(value, nameof(AnchoredPosition));
            SyncFromLocalPosition();
            if (anchoredPosition == value) return;
            anchoredPosition = value;
            ApplyLocalPosition();
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            LocalPosition = LocalPosition with { Z = value.Z };
        }
    }

    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            CheckFinite(value, nameof(SizeDelta));
            if (sizeDelta == value) return;
            SyncFromLocalPosition();
            sizeDelta = value;
            OnPlacementChanged();
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (AnchoredPosition - sizeDelta * pivot);
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (AnchoredPosition + sizeDelta * (Vector2.One - pivot));
            SizeDelta += offset;
            AnchoredPosition += offset * pivot;
        }
    }

    /// <summary>The rectangle in this transform's local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            if (rectDirty)
            {
                var size = ComputeSize(ParentRect());
                rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                rectDirty = false;
            }
            return rect;
        }
    }

    /// <summary>The parent's rectangle, or an empty one at the origin for a root or a plain parent.</summary>
    public RectTransform? ParentRectTransform => Parent as RectTransform;

    /// <summary>Fills <paramref name="corners"/> with bottom-left, top-left, top-right, bottom-right in world space.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException($"{nameof(GetWorldCorners)} needs an array of at least 4 points, but got {corners.Length}.", nameof(corners));
        SyncFromLocalPosition();
        if (cornersDirty)
        {
            var r = Rect;
            var m = LocalToWorldMatrix;
            worldCorners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            worldCorners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
            worldCorners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            worldCorners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
            cornersDirty = false;
        }
        Array.Copy(worldCorners, corners, 4);
    }

    /// <summary>Fills <paramref name="corners"/> with the rectangle's corners in local space, same order as the world corners.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException($"{nameof(GetLocalCorners)} needs an array of at least 4 points, but got {corners.Length}.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Sets the size on one axis, keeping the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect().Size;
        var delta = sizeDelta;
        var anchorSpan = Component(anchorMax, i) - Component(anchorMin, i);
        delta = With(delta, i, size - Component(parentSize, i) * anchorSpan);
        SizeDelta = delta;
    }

    /// <summary>Anchors the rectangle to one edge of the parent at <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchorValue = end ? 1f : 0f;
        AnchorMin = With(anchorMin, axis, anchorValue);
        AnchorMax = With(anchorMax, axis, anchorValue);
        SizeDelta = With(sizeDelta, axis, size);
        var position = AnchoredPosition;
        var offset = end ? -inset - size * (1f - Component(pivot, axis)) : inset + size * Component(pivot, axis);
        AnchoredPosition = With(position, axis, offset);
    }

    /// <summary>Whether a point in world space lies inside the rectangle (seen along the z axis).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    protected override void OnTransformChanged()
    {
        cornersDirty = true;
        if (!syncing) SyncFromLocalPosition();
        base.OnTransformChanged();
    }

    protected override void OnParentChanged()
    {
        HierarchyVersion++;
        // The local position was kept (or moved to keep the world position); the anchored
        // position and the size now answer to the new parent's rectangle.
        rectDirty = true;
        cornersDirty = true;
        var before = rect.Size;
        anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference(ParentRect());
        syncedLocal = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (Rect.Size != before) RaiseDimensionsChanged();
        var components = GameObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is UIBehaviour ui) ui.NotifyParentChanged();
        }
        // Both the layout left and the layout joined have one child more or less.
        if (lastParent is { IsDestroyed: false } old && old != Parent) LayoutRebuilder.MarkLayoutForRebuild(old);
        lastParent = Parent as RectTransform;
        LayoutRebuilder.MarkLayoutForRebuild(this);
        base.OnParentChanged();
    }

    protected override void OnSiblingOrderChanged()
    {
        var components = GameObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is UIBehaviour ui) ui.NotifySiblingOrderChanged();
        }
        LayoutRebuilder.MarkLayoutForRebuild(this);
        base.OnSiblingOrderChanged();
    }

    /// <summary>The parent's rectangle changed size or pivot: follow it.</summary>
    private void OnParentRectChanged()
    {
        SyncFromLocalPosition();
        OnPlacementChanged();
    }

    private void OnPlacementChanged()
    {
        var oldRect = rectDirty ? (Rect?)null : rect;
        rectDirty = true;
        cornersDirty = true;
        ApplyLocalPosition();
        if (oldRect is null || oldRect.Value != Rect) RaiseDimensionsChanged();
    }

    private void RaiseDimensionsChanged()
    {
        cornersDirty = true;
        DimensionsChanged?.Invoke();
        var components = GameObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is UIBehaviour ui) ui.NotifyDimensionsChanged();
        }
        foreach (var child in GetChildren())
        {
            if (child is RectTransform rt) rt.OnParentRectChanged();
        }
    }

    private void ApplyLocalPosition()
    {
        var target = AnchorReference(ParentRect()) + anchoredPosition;
        syncedLocal = target;
        var local = LocalPosition;
        if (local.X == target.X && local.Y == target.Y)
        {
            cornersDirty = true;
            return;
        }
        syncing = true;
        try { LocalPosition = new Vector3(target, local.Z); }
        finally { syncing = false; }
    }

    /// <summary>Someone wrote the local position directly: the anchored position follows it.</summary>
    private void SyncFromLocalPosition()
    {
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (local == syncedLocal) return;
        anchoredPosition = local - AnchorReference(ParentRect());
        syncedLocal = local;
    }

    private Rect ParentRect() => Parent is RectTransform p && !p.IsDestroyed ? p.Rect : default;

    private Vector2 ComputeSize(Rect parentRect) => parentRect.Size * (anchorMax - anchorMin) + sizeDelta;

    private Vector2 AnchorReference(Rect parentRect)
    {
        var minPos = parentRect.Min + anchorMin * parentRect.Size;
        var maxPos = parentRect.Min + anchorMax * parentRect.Size;
        return minPos + (maxPos - minPos) * pivot;
    }

    private static float Component(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int i, float value) => i == 0 ? v with { X = value } : v with { Y = value };

    private static void CheckFinite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            throw new ArgumentException($"{name} must be finite, but is {value}.", name);
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }
}
