using Engine.Core;

namespace Engine.UI;

/// <summary>Fields of a rectangle transform that a layout controller sets on its own.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchoredPositionZ = 1 << 3,
    Rotation = 1 << 4,
    ScaleX = 1 << 5,
    ScaleY = 1 << 6,
    ScaleZ = 1 << 7,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchoredPosition3D = AnchoredPosition | AnchoredPositionZ,
    Scale = ScaleX | ScaleY | ScaleZ,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
    All = ~None,
}

/// <summary>
/// A record of which rectangles a layout controller drives and which of their fields. The
/// record is informative (tools and tests read it); driven fields can still be written.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<RectTransform>? tracked;

    public readonly IReadOnlyList<RectTransform> Tracked => tracked ?? (IReadOnlyList<RectTransform>)[];

    public void Add(EngineObject driver, RectTransform rectTransform, DrivenTransformProperties properties)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(rectTransform);
        tracked ??= [];
        if (!tracked.Contains(rectTransform)) tracked.Add(rectTransform);
        if (rectTransform.DrivenBy != driver) rectTransform.DrivenProperties = DrivenTransformProperties.None;
        rectTransform.DrivenBy = driver;
        rectTransform.DrivenProperties |= properties;
    }

    /// <summary>Releases every rectangle this tracker drives.</summary>
    public void Clear()
    {
        if (tracked is null) return;
        foreach (var rt in tracked)
        {
            rt.DrivenBy = null;
            rt.DrivenProperties = DrivenTransformProperties.None;
        }
        tracked.Clear();
    }
}
