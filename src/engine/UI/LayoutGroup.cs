using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;
}

/// <summary>
/// Base of layout groups: collects the children that take part (active, not ignoring layout),
/// answers its own sizes from theirs, and places them. It drives its children's anchors,
/// position and (when controlling) size.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private Vector2 minSize, preferredSize, flexibleSize;
    protected DrivenRectTransformTracker Tracker;

    public RectOffset Padding { get => padding; set { if (padding == value) return; padding = value; SetDirty(); } }

    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment == value) return; childAlignment = value; SetDirty(); } }

    protected List<RectTransform> RectChildren { get; } = [];

    public float MinWidth => minSize.X;

    public float PreferredWidth => preferredSize.X;

    public float FlexibleWidth => flexibleSize.X;

    public float MinHeight => minSize.Y;

    public float PreferredHeight => preferredSize.Y;

    public float FlexibleHeight => flexibleSize.Y;

    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var child in Transform.GetChildren())
        {
            if (child is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            var ignored = false;
            foreach (var ig in rt.GameObject.GetComponents<ILayoutIgnorer>())
            {
                if (ig is not Behaviour b || b.IsActiveAndEnabled) ignored |= ig.IgnoreLayout;
            }
            if (!ignored) RectChildren.Add(rt);
        }
        Tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            minSize.X = min; preferredSize.X = preferred; flexibleSize.X = flexible;
        }
        else
        {
            minSize.Y = min; preferredSize.Y = preferred; flexibleSize.Y = flexible;
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? minSize.X : minSize.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? preferredSize.X : preferredSize.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? flexibleSize.X : flexibleSize.Y;

    /// <summary>0, 0.5 or 1: where the children sit on <paramref name="axis"/> when there is room left.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>The inset from the left (or top) edge at which content of <paramref name="requiredSpaceWithoutPadding"/> starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var rect = RectTransform!.Rect;
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = axis == 0 ? rect.Width : rect.Height;
        var surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places <paramref name="child"/> at <paramref name="inset"/> from the left (axis 0) or top (axis 1) edge.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float inset, float? size = null)
    {
        var props = axis == 0
            ? DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.AnchoredPositionX | (size is null ? 0 : DrivenTransformProperties.SizeDeltaX)
            : DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.AnchoredPositionY | (size is null ? 0 : DrivenTransformProperties.SizeDeltaY);
        Tracker.Add(this, child, props);
        var s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, inset, s);
    }

    protected void SetDirty()
    {
        if (IsActive() && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        Tracker.Clear();
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical), with spacing, and optionally sizes and stretches them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool forceExpandWidth = true;
    private bool forceExpandHeight = true;
    private bool controlWidth = true;
    private bool controlHeight = true;

    public float Spacing { get => spacing; set { if (spacing == value) return; spacing = value; SetDirty(); } }

    /// <summary>Children share extra width even without flexible sizes of their own.</summary>
    public bool ChildForceExpandWidth { get => forceExpandWidth; set { if (forceExpandWidth == value) return; forceExpandWidth = value; SetDirty(); } }

    public bool ChildForceExpandHeight { get => forceExpandHeight; set { if (forceExpandHeight == value) return; forceExpandHeight = value; SetDirty(); } }

    /// <summary>The group sets its children's widths (otherwise it only places them).</summary>
    public bool ChildControlWidth { get => controlWidth; set { if (controlWidth == value) return; controlWidth = value; SetDirty(); } }

    public bool ChildControlHeight { get => controlHeight; set { if (controlHeight == value) return; controlHeight = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var paddingSum = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float totalMin = paddingSum, totalPreferred = paddingSum, totalFlexible = 0;
        var alongOtherAxis = isVertical ^ (axis == 1);
        for (var i = 0; i < RectChildren.Count; i++)
        {
            var (min, preferred, flexible) = GetChildSizes(RectChildren[i], axis, control, expand);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + paddingSum, totalMin);
                totalPreferred = MathF.Max(preferred + paddingSum, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + (i > 0 ? spacing : 0);
                totalPreferred += preferred + (i > 0 ? spacing : 0);
                totalFlexible += flexible;
            }
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform!.Rect;
        var size = axis == 0 ? rect.Width : rect.Height;
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        var position = axis == 0 ? (float)Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0) position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
            var childSize = MathUtil.Lerp(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, position + (childSize - own) * alignment);
            }
            position += childSize + spacing;
        }
    }

    private static (float Min, float Preferred, float Flexible) GetChildSizes(RectTransform child, int axis, bool control, bool expand)
    {
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0;
        }
        if (expand) flexible = MathF.Max(flexible, 1);
        return (min, preferred, flexible);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
