using Engine.UI;

namespace Zor;

/// <summary>
/// A scroll view for nesting: a gesture that runs across its own direction (decided at begin
/// drag from the first movement, a tie counting as vertical) is handed, begin to end, to the
/// nearest enclosing <see cref="CustomScrollRect"/>. The wheel follows the last gesture's direction.
/// </summary>
public class CustomScrollRect : ScrollRect_Zor
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public CustomScrollRect? m_Parent;
    protected Direction m_Direction;
    protected Direction m_BeginDragDirection;

    protected override void Start()
    {
        base.Start();
        if (Transform.Parent is { } parent) m_Parent = parent.GameObject.GetComponentInParent<CustomScrollRect>();
        m_Direction = horizontal ? Direction.Horizontal : Direction.Vertical;
        // Until the first drag the wheel scrolls this view, not the one around it.
        m_BeginDragDirection = m_Direction;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (m_Parent is not null)
            m_BeginDragDirection = MathF.Abs(eventData.Delta.X) > MathF.Abs(eventData.Delta.Y) ? Direction.Horizontal : Direction.Vertical;
        if (HandsOver()) ExecuteEvents.Execute(m_Parent!.GameObject, eventData, ExecuteEvents.BeginDragHandler);
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (HandsOver()) ExecuteEvents.Execute(m_Parent!.GameObject, eventData, ExecuteEvents.DragHandler);
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (HandsOver()) ExecuteEvents.Execute(m_Parent!.GameObject, eventData, ExecuteEvents.EndDragHandler);
        else base.OnEndDrag(eventData);
    }

    public override void OnScroll(PointerEventData data)
    {
        if (HandsOver()) ExecuteEvents.Execute(m_Parent!.GameObject, data, ExecuteEvents.ScrollHandler);
        else base.OnScroll(data);
    }

    private bool HandsOver() => m_Parent is { IsDestroyed: false } && m_BeginDragDirection != m_Direction;
}
