using Engine.Core;
using Engine.UI;

namespace Zor;

/// <summary>
/// An item inside two nested scroll containers: a gesture in the item's own direction goes to
/// <see cref="Parent"/>, one across it to <see cref="Grandfather"/>, chosen once at its start.
/// Movement under <see cref="diffFlag"/> pixels is jitter and passes nothing; past it the
/// gesture sets <see cref="isCancelClick"/> so the item's click can be ignored.
/// </summary>
public class UIDragEventPass : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public GameObject? Parent;
    public GameObject? Grandfather;
    public Direction m_direction = Direction.Horizontal;
    public Direction m_BeginDragDirection = Direction.Horizontal;
    public Direction m_DragingDirection = Direction.Horizontal;
    public bool isCancelClick;
    public float diffX;
    public float diffY;
    public float diffFlag = 3;

    public void SetParentObj(GameObject? _prentobj) => Parent = _prentobj;

    public void SetGrandFatherObj(GameObject? _grandFatherobj) => Grandfather = _grandFatherobj;

    // The container told of this gesture's begin; it is told of the end too, or a scroll view
    // would stay in its drag and never coast or spring back.
    private GameObject? begun;

    public void OnBeginDrag(PointerEventData eventData)
    {
        isCancelClick = false;
        diffX = diffY = 0;
        begun = null;
        if (Parent is null || Grandfather is null) return;
        m_BeginDragDirection = DirectionOf(eventData);
        begun = m_direction == m_BeginDragDirection ? Parent : Grandfather;
        Pass(begun, eventData, ExecuteEvents.BeginDragHandler);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Parent is null || Grandfather is null) return;
        m_DragingDirection = DirectionOf(eventData);
        diffX += eventData.Delta.X;
        diffY += eventData.Delta.Y;
        if (!isCancelClick)
        {
            if (MathF.Abs(diffX) >= diffFlag || MathF.Abs(diffY) >= diffFlag) isCancelClick = true;
            else return;
        }
        if (m_direction == m_BeginDragDirection)
        {
            if (m_DragingDirection == m_BeginDragDirection) Pass(Parent, eventData, ExecuteEvents.DragHandler);
        }
        else
        {
            Pass(Grandfather, eventData, ExecuteEvents.DragHandler);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var target = begun;
        begun = null;
        if (!isCancelClick)
        {
            Pass(target, eventData, ExecuteEvents.EndDragHandler);
            return;
        }
        if (Parent is not null && Grandfather is not null)
            Pass(m_direction == m_BeginDragDirection ? Parent : Grandfather, eventData, ExecuteEvents.EndDragHandler);
        isCancelClick = false;
        diffX = diffY = 0;
    }

    private static Direction DirectionOf(PointerEventData eventData) =>
        MathF.Abs(eventData.Delta.X) > MathF.Abs(eventData.Delta.Y) ? Direction.Horizontal : Direction.Vertical;

    private static void Pass<T>(GameObject? target, PointerEventData eventData, EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        if (target is not null) ExecuteEvents.ExecuteHierarchy(target, eventData, handler);
    }
}
