using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport under drags and the wheel. Past an edge the
/// content follows the pointer with growing resistance and springs back when released
/// (<see cref="MovementType.Elastic"/>), stops at the edge (<see cref="MovementType.Clamped"/>) or
/// goes anywhere (<see cref="MovementType.Unrestricted"/>); a released drag coasts with inertia.
/// Optional scrollbars show and set the position. Positions are normalized 0..1 (0 = left/bottom).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Vector3[] corners = new Vector3[4];
    private RectTransform? content;
    private RectTransform? viewport;
    private Scrollbar? horizontalScrollbar;
    private Scrollbar? verticalScrollbar;
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 previousPosition;
    private Rect previousContentBounds;
    private Rect previousViewBounds;

    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public RectTransform? Content { get => content; set => content = value; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get => viewport; set => viewport = value; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the coasting speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>How hard an elastic edge pulls against a drag past it (larger: the content follows further).</summary>
    public float RubberBandStrength { get; set; } = 0.55f;

    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            horizontalScrollbar = value;
            if (IsActiveAndEnabled) horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            verticalScrollbar = value;
            if (IsActiveAndEnabled) verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private RectTransform? ViewRect => viewport ?? RectTransform;

    public override bool IsActive() => base.IsActive() && content is { IsDestroyed: false };

    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || ViewRect is not { } view) return;
        pointerStartLocal = RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, null, out var local) ? local : Vector2.Zero;
        contentStartPosition = content!.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left || !IsActive() || ViewRect is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, null, out var local)) return;
        var target = contentStartPosition + (local - pointerStartLocal);
        var offset = EdgeOffset(target - content!.AnchoredPosition);
        target += offset;
        if (Movement == MovementType.Elastic)
        {
            var viewSize = view.Rect.Size;
            if (offset.X != 0) target.X -= RubberBand(offset.X, viewSize.X, RubberBandStrength);
            if (offset.Y != 0) target.Y -= RubberBand(offset.Y, viewSize.Y, RubberBandStrength);
        }
        SetContentAnchoredPosition(target);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y; // the wheel turned down moves content up
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var target = content!.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped) target += EdgeOffset(target - content.AnchoredPosition);
        SetContentAnchoredPosition(target);
    }

    /// <summary>How far the content must move back to sit inside the view after moving by <paramref name="delta"/>.</summary>
    public Vector2 EdgeOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || content is null) return Vector2.Zero;
        var view = ViewBounds();
        var c = ContentBounds();
        var min = c.Min + delta;
        var max = c.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    protected internal override void OnEnable()
    {
        horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
    }

    protected internal override void OnDisable()
    {
        horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (!IsActive()) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = EdgeOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content!.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = axis == 0 ? position.X : position.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                if (Movement == MovementType.Elastic && o != 0)
                {
                    p = Smoothing.SmoothDamp(p, p + o, ref v, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            if (Movement == MovementType.Clamped) position += EdgeOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var measured = (content!.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, Math.Clamp(dt * 10, 0f, 1f));
        }

        var viewBounds = ViewBounds();
        var contentBounds = ContentBounds();
        if (viewBounds != previousViewBounds || contentBounds != previousContentBounds || content!.AnchoredPosition != previousPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            previousPosition = content!.AnchoredPosition;
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
        }
    }

    /// <summary>The damped distance the content follows a pull of <paramref name="overStretch"/> past an edge.</summary>
    private static float RubberBand(float overStretch, float viewSize, float strength) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * strength / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (!Horizontal) position.X = content!.AnchoredPosition.X;
        if (!Vertical) position.Y = content!.AnchoredPosition.Y;
        if (position != content!.AnchoredPosition) content.AnchoredPosition = position;
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    private float GetNormalizedPosition(int axis)
    {
        if (content is null) return 0f;
        var view = ViewBounds();
        var c = ContentBounds();
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? c.XMin : c.YMin;
        var hidden = (axis == 0 ? c.Width - view.Width : c.Height - view.Height);
        if (hidden <= 0) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        var view = ViewBounds();
        var c = ContentBounds();
        var hidden = axis == 0 ? c.Width - view.Width : c.Height - view.Height;
        var wantedMin = (axis == 0 ? view.XMin : view.YMin) - value * hidden;
        var move = wantedMin - (axis == 0 ? c.XMin : c.YMin);
        if (MathF.Abs(move) <= 0.01f) return;
        var p = content.AnchoredPosition;
        content.AnchoredPosition = axis == 0 ? p with { X = p.X + move } : p with { Y = p.Y + move };
        if (axis == 0) velocity.X = 0; else velocity.Y = 0;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        var view = ViewBounds();
        var c = ContentBounds();
        if (horizontalScrollbar is not null)
        {
            horizontalScrollbar.Size = c.Width > 0 ? Math.Clamp((view.Width - MathF.Abs(offset.X)) / c.Width, 0f, 1f) : 1f;
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.Size = c.Height > 0 ? Math.Clamp((view.Height - MathF.Abs(offset.Y)) / c.Height, 0f, 1f) : 1f;
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>The view's rectangle in its own space.</summary>
    private Rect ViewBounds() => ViewRect?.Rect ?? default;

    /// <summary>The content's rectangle in the view's space, grown to the view's size where smaller (pivot kept).</summary>
    private Rect ContentBounds()
    {
        if (content is null || ViewRect is not { } view) return default;
        content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        var size = max - min;
        var viewSize = view.Rect.Size;
        var pivot = content.Pivot;
        if (size.X < viewSize.X) { var grow = viewSize.X - size.X; min.X -= grow * pivot.X; max.X += grow * (1 - pivot.X); }
        if (size.Y < viewSize.Y) { var grow = viewSize.Y - size.Y; min.Y -= grow * pivot.Y; max.Y += grow * (1 - pivot.Y); }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
