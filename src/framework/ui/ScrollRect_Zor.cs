/*
 * Scrolls by writing the content's anchored position and judges every move on two boxes, view and
 * content, both measured in the viewport's local space. Drag, wheel and LateUpdate work out a
 * wanted position, correct it with CalculateOffset and hand it to SetContentAnchoredPosition,
 * which measures again. The boxes are shared state, so UpdateBounds has to run before they are
 * read. In a layout pass, Rebuild first caches the scrollbar data, the SetLayout methods size
 * viewport and bars, and Rebuild then measures and takes the snapshot that LateUpdate compares
 * against to raise the change event.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Zor;

/// <summary>
/// A content rectangle that moves inside a viewport under drags and the wheel: elastic,
/// clamped or free edges, inertia after release, optional scrollbars that hide when nothing
/// needs scrolling and can give their room back to the viewport, and a change event with the
/// normalized position (0 = left/bottom, 1 = right/top).
///
/// States: idle, dragging (begin drag to end drag), then coasting (inertia) or springing back
/// (elastic) until the velocity dies and the content sits inside. A press stops coasting.
/// The per-frame step runs in <see cref="LateUpdate"/>, after every ordinary update; the layout
/// hooks run in the canvas update loop, where this view is both a layout element and a
/// controller of its viewport and scrollbars. The step allocates nothing.
/// </summary>
public class ScrollRect_Zor : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        /// <summary>
        /// Works like AutoHide unless the viewport and the scrollbars present are direct children
        /// of this view; UpdateCachedData decides that.
        /// </summary>
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>Raised with the normalized position.</summary>
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    protected RectTransform? m_Content;
    protected bool m_Horizontal = true;
    protected bool m_Vertical = true;
    protected MovementType m_MovementType = MovementType.Elastic;
    /// <summary>
    /// The smoothing time given to SmoothDamp for the spring back: a smaller value returns the
    /// content faster.
    /// </summary>
    protected float m_Elasticity = 0.1f;
    protected bool m_Inertia = true;
    /// <summary>
    /// The share of the speed left after one second of coasting: at 0.135, a speed of 1000 drops to
    /// 135.
    /// </summary>
    protected float m_DecelerationRate = 0.135f;
    /// <summary>
    /// How far content follows a pull past an elastic edge: with 0.1 and a view of 100, a pull of
    /// 100 moves it about 9.1.
    /// </summary>
    protected float m_RubberDelta = 0.1f;
    protected float m_ScrollSensitivity = 1.0f;
    protected RectTransform? m_Viewport;
    protected Scrollbar? m_HorizontalScrollbar;
    protected Scrollbar? m_VerticalScrollbar;
    protected ScrollbarVisibility m_HorizontalScrollbarVisibility;
    protected ScrollbarVisibility m_VerticalScrollbarVisibility;
    protected float m_HorizontalScrollbarSpacing;
    protected float m_VerticalScrollbarSpacing;
    protected ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// The pointer in the viewport's local space at the start of the drag. Together with
    /// m_ContentStartPosition it is the fixed base from which OnDrag computes positions.
    /// </summary>
    protected Vector2 m_PointerStartLocalCursor;
    protected Vector2 m_ContentStartPosition;
    protected RectTransform? m_ViewRect;
    /// <summary>
    /// Holds the content grown to at least the view's size after UpdateBounds, but its real size
    /// after MeasureWithoutGrowth, so its meaning depends on which ran last.
    /// </summary>
    protected Bounds m_ContentBounds;
    protected Bounds m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    /// <summary>
    /// This and the two previous bounds form the snapshot of the last reported state. LateUpdate
    /// detects changes against it and also measures the drag's speed from this position.
    /// </summary>
    protected Vector2 m_PrevPosition;
    protected Bounds m_PrevContentBounds;
    protected Bounds m_PrevViewBounds;
    /// <summary>
    /// False until the first post-layout rebuild and again after a disable. While it is false,
    /// EnsureLayoutHasRebuilt forces a layout before positions are used.
    /// </summary>
    protected bool m_HasRebuiltLayout;
    /// <summary>
    /// Whether the horizontal bar may give its room to the viewport. Set in the pre-layout phase
    /// and read by the layout methods that follow.
    /// </summary>
    protected bool m_HSliderExpand;
    protected bool m_VSliderExpand;
    protected float m_HSliderHeight;
    protected float m_VSliderWidth;
    protected RectTransform? m_Rect;
    protected RectTransform? m_HorizontalScrollbarRect;
    protected RectTransform? m_VerticalScrollbarRect;
    protected DrivenRectTransformTracker m_Tracker;
    /// <summary>
    /// Reused for each corner query, so measuring allocates no array.
    /// </summary>
    protected readonly Vector3[] m_Corners = new Vector3[4];

    // Kept once, so adding and removing them from the scrollbars' events allocates nothing.
    private readonly Action<float> horizontalListener;
    private readonly Action<float> verticalListener;

    public ScrollRect_Zor()
    {
        horizontalListener = SetHorizontalNormalizedPosition;
        verticalListener = SetVerticalNormalizedPosition;
    }

    public RectTransform? content { get => m_Content; set => m_Content = value; }

    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }

    public bool vertical { get => m_Vertical; set => m_Vertical = value; }

    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }

    public bool inertia { get => m_Inertia; set => m_Inertia = value; }

    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }

    public float rubberDelta { get => m_RubberDelta; set => m_RubberDelta = value; }

    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            // The cached view follows the new viewport (it would otherwise keep measuring the old one).
            m_ViewRect = null;
            SetDirtyCaching();
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar?.OnValueChanged.RemoveListener(horizontalListener);
            m_HorizontalScrollbar = value;
            // A disabled view listens from its next enable on, so it never listens twice.
            if (IsActiveAndEnabled) m_HorizontalScrollbar?.OnValueChanged.AddListener(horizontalListener);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(verticalListener);
            m_VerticalScrollbar = value;
            // A disabled view listens from its next enable on, so it never listens twice.
            if (IsActiveAndEnabled) m_VerticalScrollbar?.OnValueChanged.AddListener(verticalListener);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); }
    }

    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set { m_HorizontalScrollbarSpacing = value; SetDirty(); }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set { m_VerticalScrollbarSpacing = value; SetDirty(); }
    }

    /// <summary>
    /// Null is replaced by an empty event, because LateUpdate invokes the event without a null
    /// check.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }

    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool dragging => m_Dragging;

    /// <summary>
    /// The setter moves one axis after the other; each move measures the bounds afresh, so the
    /// second one works on the result of the first.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        // Reading measures first, so the value is right even when the content was moved from
        // outside since the last frame. The read therefore also overwrites the shared bounds.
        get
        {
            UpdateBounds();
            return ScrollMath.NormalizedPosition(m_ViewBounds, m_ContentBounds, 0);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return ScrollMath.NormalizedPosition(m_ViewBounds, m_ContentBounds, 1);
        }
        set => SetNormalizedPosition(value, 1);
    }

    public virtual float minWidth => -1;

    public virtual float preferredWidth => -1;

    public virtual float flexibleWidth { get; private set; } = -1;

    public virtual float minHeight => -1;

    public virtual float preferredHeight => -1;

    public virtual float flexibleHeight => -1;

    public virtual int layoutPriority => -1;

    /// <summary>
    /// The explicit members forward to the virtual lower-case ones, so a subclass that overrides
    /// those also changes what the layout system reads.
    /// </summary>
    float ILayoutElement.MinWidth => minWidth;

    float ILayoutElement.PreferredWidth => preferredWidth;

    float ILayoutElement.FlexibleWidth => flexibleWidth;

    float ILayoutElement.MinHeight => minHeight;

    float ILayoutElement.PreferredHeight => preferredHeight;

    float ILayoutElement.FlexibleHeight => flexibleHeight;

    int ILayoutElement.LayoutPriority => layoutPriority;

    /// <summary>The viewport when set, else this view's own rectangle; cached on first use.</summary>
    protected RectTransform viewRect => m_ViewRect ??= m_Viewport ?? rectTransform;

    /// <summary>
    /// Throws an invalid cast when this object has a plain transform, since the view can only work
    /// on a rectangle.
    /// </summary>
    protected RectTransform rectTransform => m_Rect ??= (RectTransform)Transform;

    /// <summary>
    /// The 0.01 of slack keeps rounding from switching a scrollbar on: for a view of 200, content
    /// of 200.005 needs no scrolling and 200.02 does.
    /// </summary>
    private bool hScrollingNeeded => ScrollMath.Axis(m_ContentBounds.Size, 0) > ScrollMath.Axis(m_ViewBounds.Size, 0) + 0.01f;

    private bool vScrollingNeeded => ScrollMath.Axis(m_ContentBounds.Size, 1) > ScrollMath.Axis(m_ViewBounds.Size, 1) + 0.01f;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // The bar sizes and parents have to be known before SetLayoutHorizontal and
        // SetLayoutVertical run, and those use nothing but the cached copies.
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            // Measured first, because the scrollbars are set from the bounds. The snapshot comes
            // last, so a shift caused by the layout itself is not reported as a scroll by the next
            // LateUpdate.
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Active, enabled and with a content to move.</summary>
    public override bool IsActive() => base.IsActive() && m_Content is { IsDestroyed: false };

    /// <summary>
    /// Clears the speed alone: elastic content that sits outside the view still springs back in the
    /// next LateUpdate.
    /// </summary>
    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.ScrollDelta;
        // A wheel delta of +1 becomes -1, which lowers the content and so shows what lies above.
        delta.Y *= -1;
        // A view with one axis takes the stronger of the two wheel directions: for a vertical
        // view, a delta of (3, -1) becomes (0, 3), so a sideways wheel scrolls it too.
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var anchored = m_Content!.AnchoredPosition;
        var position = anchored + delta * m_ScrollSensitivity;
        // Clamped content is held at the edge right here. Elastic content may overshoot and is
        // brought back by LateUpdate.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - anchored);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive()) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.Zero;
        // Taken in the same call as the cursor's start, because OnDrag adds the cursor's travel to
        // this position.
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
    }

    /// <summary>
    /// Works without a content too, so a drag cannot stay on when the content goes away in the
    /// middle of it. The speed is left alone, for LateUpdate to coast with.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var localCursor)) return;
        UpdateBounds();
        // Computed from the start of the drag, not from the last event, so small errors do not add
        // up: content that began at 10 with the cursor going from 50 to 80 is wanted at 40.
        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        // The bounds describe the content where it is now, so the correction is asked for the
        // distance from there to the wanted position.
        var offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        position += offset;
        // The position now sits exactly at the edge, and an elastic view gives part of the pull
        // back. Content dragged 100 past the left edge of a view 100 wide has an offset of -100;
        // the damped -9.1 is subtracted, leaving it about 9.1 past the edge.
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= ScrollMath.RubberDelta(offset.X, m_ViewBounds.Size.X, m_RubberDelta);
            if (offset.Y != 0) position.Y -= ScrollMath.RubberDelta(offset.Y, m_ViewBounds.Size.Y, m_RubberDelta);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The way anchored positions reach the content. A locked axis keeps its present value whatever
    /// the caller computed, and the bounds are measured again after a write. Callers have to make
    /// sure that a content exists.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var anchored = m_Content!.AnchoredPosition;
        if (!m_Horizontal) position.X = anchored.X;
        if (!m_Vertical) position.Y = anchored.Y;
        // Skips writes for moves too small to count, under 1e-5, so a content at rest is not
        // touched.
        if (ScrollMath.AboutEqual(position, anchored)) return;
        m_Content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The per-frame step: spring back or coast, estimate the drag's speed, report changes.</summary>
    protected override void LateUpdate()
    {
        if (m_Content is not { IsDestroyed: false }) return;
        EnsureLayoutHasRebuilt();
        // Decided on the bounds of the last measurement; the next line then measures for the
        // movement below.
        UpdateScrollbarVisibility();
        UpdateBounds();
        // Unscaled, so scrolling keeps its pace when game time is slowed or paused.
        var deltaTime = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer owns the position, and a content that rests inside the view
        // needs no step.
        if (!m_Dragging && (!ScrollMath.AboutEqual(offset, Vector2.Zero) || !ScrollMath.AboutEqual(m_Velocity, Vector2.Zero)))
        {
            var position = m_Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = ScrollMath.Axis(position, axis);
                var o = ScrollMath.Axis(offset, axis);
                var v = ScrollMath.Axis(m_Velocity, axis);
                if (m_MovementType == MovementType.Elastic && o != 0)
                {
                    // Aims at the point where the offset is gone. The speed goes in and out by
                    // reference, so the spring continues smoothly from the drag's speed and from
                    // one frame to the next.
                    p = Smoothing.SmoothDamp(p, p + o, ref v, m_Elasticity, float.PositiveInfinity, deltaTime);
                }
                else if (m_Inertia)
                {
                    // The power makes the decay independent of the frame rate: two steps of half a
                    // second slow the content as much as one step of a second.
                    v *= MathF.Pow(m_DecelerationRate, deltaTime);
                    // The decay alone would never reach zero, so a speed under 1 unit per second
                    // ends the coasting.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * deltaTime;
                }
                else
                {
                    v = 0;
                }
                position = ScrollMath.WithAxis(position, axis, p);
                m_Velocity = ScrollMath.WithAxis(m_Velocity, axis, v);
            }
            if (!ScrollMath.AboutEqual(m_Velocity, Vector2.Zero))
            {
                // A coasting step may run past the edge, so clamped content is pulled back before
                // it is written. The new offset also goes to the scrollbar update below.
                if (m_MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - m_Content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }
        // A frame without time measures no speed (it would divide by zero).
        if (m_Dragging && m_Inertia && deltaTime > 0)
        {
            // Has to run before UpdatePrevData, which overwrites the position that the distance is
            // measured from.
            var measured = (m_Content.AnchoredPosition - m_PrevPosition) / deltaTime;
            // Blends towards the measured speed to even out jerky input: a frame of 0.02 seconds
            // moves the value a fifth of the way, and one of 0.1 or longer takes the measured
            // speed in full.
            m_Velocity = Vector2.Lerp(m_Velocity, measured, Math.Clamp(deltaTime * 10, 0f, 1f));
        }
        if (!ScrollMath.AboutEqual(m_ViewBounds, m_PrevViewBounds) || !ScrollMath.AboutEqual(m_ContentBounds, m_PrevContentBounds)
            || !ScrollMath.AboutEqual(m_Content.AnchoredPosition, m_PrevPosition))
        {
            // The bars are updated before the event, so listeners find them in step with the
            // position. The snapshot follows the event, so a move a listener makes through this
            // view is not reported again.
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual void SetLayoutHorizontal()
    {
        // Releases what the previous pass drove; the rectangles still driven are added again below
        // and in UpdateScrollbarLayout.
        m_Tracker.Clear();
        var view = viewRect;
        // Starts as if no bar were shown: the viewport is stretched over the whole view and the
        // content laid out in it, which tells whether scrolling is needed at all.
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            RebuildContentLayout();
            MeasureWithoutGrowth();
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            // With the anchors stretched, a negative size delta is the room left free: a bar 20
            // wide with a spacing of 2 gives -22.
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            // A narrower viewport can change the content's height, for instance by wrapping text,
            // so the content is laid out and measured again before the horizontal bar is decided.
            RebuildContentLayout();
            MeasureWithoutGrowth();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            MeasureWithoutGrowth();
        }
        // The horizontal bar took room first and made vertical scrolling needed after all.
        if (m_VSliderExpand && vScrollingNeeded && view.SizeDelta.X == 0 && view.SizeDelta.Y < 0)
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
    }

    /// <summary>
    /// Runs after SetLayoutHorizontal has settled the viewport and left fresh bounds, since the
    /// length of the bars depends on which directions still need scrolling. The last measurement
    /// picks up the final sizes.
    /// </summary>
    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        MeasureWithoutGrowth();
    }

    /// <summary>Layout-dirty: this view's rectangle is laid out again.</summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Caching-dirty: the cached scrollbar data is refreshed in the next pre-layout phase, then layout-dirty.</summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Paired with the removal in OnDisable; without that pairing, each further enable would
        // add the same listener once more.
        m_HorizontalScrollbar?.OnValueChanged.AddListener(horizontalListener);
        m_VerticalScrollbar?.OnValueChanged.AddListener(verticalListener);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(horizontalListener);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(verticalListener);
        // Positions may be stale by the next enable, so the first scroll after it waits for a new
        // layout.
        m_HasRebuiltLayout = false;
        m_Dragging = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.Zero;
        // The layout is marked directly, because SetDirty does nothing once the view is inactive.
        // A destroyed view is left out.
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) =>
        ScrollMath.CalculateOffset(m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, m_MovementType, delta);

    protected void UpdateBounds()
    {
        var view = viewRect.Rect;
        // The second argument is half the size: a viewport of 200 by 100 gives extents of 100 and
        // 50.
        m_ViewBounds = new Bounds(new Vector3(view.Center, 0), new Vector3(view.Size * 0.5f, 0));
        m_ContentBounds = GetBounds();
        if (m_Content is null) return;
        // Growing keeps small content from counting as out of place: content 120 wide with a left
        // pivot in a view of 200 is treated as 200 wide with the same left edge, so no offset
        // arises.
        m_ContentBounds = ScrollMath.GrowToView(m_ViewBounds, m_ContentBounds, m_Content.Pivot);
    }

    /// <summary>
    /// Takes the smallest upright box around the content's four corners in the viewport's space, so
    /// a scaled or rotated content is covered as well. Without a content the result is an empty
    /// box.
    /// </summary>
    private Bounds GetBounds()
    {
        if (m_Content is not { IsDestroyed: false } content) return default;
        content.GetWorldCorners(m_Corners);
        var view = viewRect;
        // Starting from the opposite extremes lets the first corner set both ends.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = view.InverseTransformPoint(m_Corners[i]);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Keeps the content's real size, which the layout steps compare with the viewport to decide on
    /// the bars.
    /// </summary>
    private void MeasureWithoutGrowth()
    {
        var view = viewRect.Rect;
        m_ViewBounds = new Bounds(new Vector3(view.Center, 0), new Vector3(view.Size * 0.5f, 0));
        m_ContentBounds = GetBounds();
    }

    private void RebuildContentLayout()
    {
        if (m_Content is { IsDestroyed: false } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Moves the content so the axis shows <paramref name="value"/> (not clamped); moves under 0.01 are ignored.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        // The bounds mean nothing before the first layout, so it is forced here when it has not
        // happened yet.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (m_Content is not { IsDestroyed: false } content) return;
        var hiddenLength = ScrollMath.Axis(m_ContentBounds.Size, axis) - ScrollMath.Axis(m_ViewBounds.Size, axis);
        // Where the content's lower edge has to be: with a view from 0 to 100 and content 300
        // long, 200 are hidden, so a value of 0.25 puts the edge at -50.
        var contentMin = ScrollMath.Axis(m_ViewBounds.Min, axis) - value * hiddenLength;
        var local = content.LocalPosition;
        var current = ScrollMath.Axis(local, axis);
        // Moves by the difference between the wanted and the measured edge, which leaves the
        // content's pivot and anchors out of the sum.
        var wanted = current + contentMin - ScrollMath.Axis(m_ContentBounds.Min, axis);
        if (MathF.Abs(current - wanted) <= 0.01f) return;
        content.LocalPosition = axis == 0 ? local with { X = wanted } : local with { Y = wanted };
        // Stops coasting on this axis, or the content would drift away from the position just set.
        // The other axis keeps its speed.
        m_Velocity = ScrollMath.WithAxis(m_Velocity, axis, 0);
        UpdateBounds();
    }

    private void EnsureLayoutHasRebuilt()
    {
        // Not forced while a layout pass is running, since that would start a second pass inside
        // the first.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout)
        {
            // Queued again in case the enable-time registration fell inside a layout pass.
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
            Canvas.ForceUpdateCanvases();
        }
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        // Without notifying: the scrollbars' value events lead back into this view, and a clamped
        // value would pull an elastically overstretched content back to the edge.
        if (m_HorizontalScrollbar is not null)
        {
            var contentWidth = m_ContentBounds.Size.X;
            // The handle shows the visible share and shrinks while the content is overstretched: a
            // view of 100 over content of 400 gives 0.25, and 0.2 when pulled 20 past the edge.
            // Empty content fills the bar.
            m_HorizontalScrollbar.Size = contentWidth > 0 ? Math.Clamp((m_ViewBounds.Size.X - MathF.Abs(offset.X)) / contentWidth, 0f, 1f) : 1f;
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is not null)
        {
            var contentHeight = m_ContentBounds.Size.Y;
            m_VerticalScrollbar.Size = contentHeight > 0 ? Math.Clamp((m_ViewBounds.Size.Y - MathF.Abs(offset.Y)) / contentHeight, 0f, 1f) : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content is { IsDestroyed: false } content ? content.AnchoredPosition : Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(vScrollingNeeded, m_VerticalScrollbarVisibility, m_VerticalScrollbar, m_VSliderExpand);
        UpdateOneScrollbarVisibility(hScrollingNeeded, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar, m_HSliderExpand);
    }

    private void UpdateOneScrollbarVisibility(bool needed, ScrollbarVisibility visibility, Scrollbar? scrollbar, bool expands)
    {
        if (scrollbar is not { IsDestroyed: false } || visibility == ScrollbarVisibility.Permanent) return;
        // Acts on a change alone, so an unchanged bar does not cause a new layout in every frame.
        if (scrollbar.GameObject.ActiveSelf == needed) return;
        scrollbar.GameObject.SetActive(needed);
        // The viewport takes the bar's room back (or gives it up) in this frame's layout pass.
        if (expands) SetDirty();
    }

    private void UpdateCachedData()
    {
        var own = Transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar is { IsDestroyed: false } h ? h.Transform as RectTransform : null;
        m_VerticalScrollbarRect = m_VerticalScrollbar is { IsDestroyed: false } v ? v.Transform as RectTransform : null;
        // Expanding resizes these rectangles relative to this view, so they have to be its direct
        // children. With no viewport set, viewRect is the view's own rectangle, which is not its
        // own child, and expansion is off.
        var viewIsChild = viewRect.Parent == own;
        // A missing bar passes the test, so a view with one bar can still expand. A bar parented
        // elsewhere turns expansion off for both.
        var hIsChild = m_HorizontalScrollbarRect is null || m_HorizontalScrollbarRect.Parent == own;
        var vIsChild = m_VerticalScrollbarRect is null || m_VerticalScrollbarRect.Parent == own;
        var allAreChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbarRect is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.Rect.Height ?? 0;
        m_VSliderWidth = m_VerticalScrollbarRect?.Rect.Width ?? 0;
    }

    private void UpdateScrollbarLayout()
    {
        // The condition is on the other bar: when the vertical bar can expand, the horizontal one
        // is stretched over the view's width and leaves the corner free while vertical scrolling
        // is needed, -22 for a bar 20 wide with a spacing of 2.
        if (m_VSliderExpand && m_HorizontalScrollbarRect is { } hRect)
        {
            // Just the X parts are driven, so the bar's height and vertical place stay as they
            // were set up.
            m_Tracker.Add(this, hRect, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX
                | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            hRect.AnchorMin = hRect.AnchorMin with { X = 0 };
            hRect.AnchorMax = hRect.AnchorMax with { X = 1 };
            hRect.AnchoredPosition = hRect.AnchoredPosition with { X = 0 };
            hRect.SizeDelta = hRect.SizeDelta with { X = vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0 };
        }
        // The same for the vertical bar along Y: full height, less the horizontal bar and its
        // spacing while that bar is needed.
        if (m_HSliderExpand && m_VerticalScrollbarRect is { } vRect)
        {
            m_Tracker.Add(this, vRect, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY
                | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            vRect.AnchorMin = vRect.AnchorMin with { Y = 0 };
            vRect.AnchorMax = vRect.AnchorMax with { Y = 1 };
            vRect.AnchoredPosition = vRect.AnchoredPosition with { Y = 0 };
            vRect.SizeDelta = vRect.SizeDelta with { Y = hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0 };
        }
    }
}
