namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    private FitMode horizontalFit;
    private FitMode verticalFit;
    private DrivenRectTransformTracker tracker;

    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode HorizontalFit { get => horizontalFit; set { if (horizontalFit == value) return; horizontalFit = value; SetDirty(); } }

    public FitMode VerticalFit { get => verticalFit; set { if (verticalFit == value) return; verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal()
    {
        tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        tracker.Clear();
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    private void Fit(int axis)
    {
        var fit = axis == 0 ? horizontalFit : verticalFit;
        if (fit == FitMode.Unconstrained || RectTransform is not { } rt) return;
        tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void SetDirty()
    {
        if (IsActive() && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
