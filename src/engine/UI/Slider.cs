using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by dragging: the
/// fill rectangle's anchors grow to the value and the handle's anchors sit at it (both driven).
/// Pressing anywhere on the slider jumps to that point.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction = SliderDirection.LeftToRight;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private DrivenRectTransformTracker tracker;

    public enum SliderDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => fillRect; set { if (fillRect == value) return; fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => handleRect; set { if (handleRect == value) return; handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { if (direction == value) return; direction = value; UpdateVisuals(); } }

    public float MinValue { get => minValue; set { if (minValue == value) return; minValue = value; Set(this.value, true); UpdateVisuals(); } }

    public float MaxValue { get => maxValue; set { if (maxValue == value) return; maxValue = value; Set(this.value, true); UpdateVisuals(); } }

    public bool WholeNumbers { get => wholeNumbers; set { if (wholeNumbers == value) return; wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MathUtil.Approximately(minValue, maxValue) ? 0f : MathUtil.InverseLerp(minValue, maxValue, Value);
        set => Value = MathUtil.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (MayDrag(eventData)) MoveTo(eventData.Position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) MoveTo(eventData.Position);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(value, false);
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        tracker.Clear();
        base.OnDisable();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.Button == PointerButton.Left;

    private void MoveTo(Vector2 screenPoint)
    {
        var area = (handleRect?.Parent ?? fillRect?.Parent) as RectTransform ?? RectTransform;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, null, out var local)) return;
        var r = area.Rect;
        var length = Axis == 0 ? r.Width : r.Height;
        if (length <= 0) return;
        var t = Math.Clamp(((Axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var v = Math.Clamp(float.IsNaN(input) ? lo : input, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        tracker.Clear();
        var axis = Axis;
        var t = NormalizedValue;
        if (fillRect is { IsDestroyed: false })
        {
            tracker.Add(this, fillRect, DrivenTransformProperties.Anchors);
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - t); else SetAxis(ref max, axis, t);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect is { IsDestroyed: false })
        {
            tracker.Add(this, handleRect, DrivenTransformProperties.Anchors);
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
