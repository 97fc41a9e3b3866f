using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A handle that slides along a track: <see cref="Value"/> 0..1 is its position,
/// <see cref="Size"/> 0..1 its length as a share of the track. Dragging the handle moves it;
/// pressing the track beside the handle moves it one handle length towards the pointer.
/// The handle's anchors are driven to match value and size.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? handleRect;
    private ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    private float value;
    private float size = 0.2f;
    private int numberOfSteps;
    private Vector2 dragOffset;
    private DrivenRectTransformTracker tracker;

    public enum ScrollbarDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            if (handleRect == value) return;
            handleRect = value;
            UpdateVisuals();
        }
    }

    public ScrollbarDirection Direction
    {
        get => direction;
        set { if (direction == value) return; direction = value; UpdateVisuals(); }
    }

    /// <summary>0..1; with <see cref="NumberOfSteps"/> above 1 it snaps to the steps. Setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => StepValue(value);
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => size;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (size == v) return;
            size = v;
            UpdateVisuals();
        }
    }

    public int NumberOfSteps
    {
        get => numberOfSteps;
        set
        {
            if (numberOfSteps == value) return;
            numberOfSteps = Math.Max(0, value);
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    private int Axis => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        dragOffset = Vector2.Zero;
        if (!MayDrag(eventData) || handleRect is null) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, null, out var local))
        {
            dragOffset = local - handleRect.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || handleRect?.Parent is not RectTransform track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, null, out var local)) return;
        var trackRect = track.Rect;
        var axis = Axis;
        var along = (axis == 0 ? local.X - dragOffset.X - trackRect.XMin : local.Y - dragOffset.Y - trackRect.YMin);
        var length = axis == 0 ? trackRect.Width : trackRect.Height;
        var handleLength = length * size;
        var room = length - handleLength;
        if (room <= 0) return;
        var v = Math.Clamp((along - handleLength / 2f) / room, 0f, 1f);
        Set(Reversed ? 1f - v : v, notify: true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || handleRect is null) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, null, out var local)) return;
        // Pressed on the track: one page towards the pointer.
        var below = Axis == 0 ? local.X < handleRect.Rect.XMin : local.Y < handleRect.Rect.YMin;
        var step = Math.Max(size, 0.1f) * (below ? -1f : 1f) * (Reversed ? -1f : 1f);
        Set(value + step, notify: true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(value, notify: false);
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        tracker.Clear();
        base.OnDisable();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.Button == PointerButton.Left;

    private void Set(float input, bool notify)
    {
        var v = Math.Clamp(float.IsNaN(input) ? 0f : input, 0f, 1f);
        var before = Value;
        value = v;
        if (Value == before) return;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(Value);
    }

    private float StepValue(float raw)
    {
        if (numberOfSteps <= 1) return raw;
        return MathF.Round(raw * (numberOfSteps - 1)) / (numberOfSteps - 1);
    }

    private void UpdateVisuals()
    {
        tracker.Clear();
        if (handleRect is null || handleRect.IsDestroyed) return;
        tracker.Add(this, handleRect, DrivenTransformProperties.Anchors);
        var axis = Axis;
        var movement = Value * (1f - size);
        var start = Reversed ? 1f - movement - size : movement;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (axis == 0) { min.X = start; max.X = start + size; }
        else { min.Y = start; max.Y = start + size; }
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
    }
}
