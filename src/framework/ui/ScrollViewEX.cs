using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Zor;

/// <summary>
/// A three-page swipe detector: a horizontal swipe of at least 15% of
/// <see cref="distanceBetweenEles"/> over this object raises <see cref="dragFinishedEvent"/> with the
/// next or previous page (0..2), a shorter one <see cref="dragBackEvent"/>; the scripts move the
/// pages. On the middle page, taps go through to 2D world objects behind the UI
/// (<see cref="RaycastU2d"/> on the main camera); a press that turns into a swipe releases them.
/// </summary>
public class ScrollViewEX : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum SlidingDirectionEnum
    {
        none = 0,
        toLeft = -1,
        toRight = 1,
    }

    public delegate void DragStartDelegate(int index);

    public delegate void DragFinishedDelegate(int index);

    public delegate void DragBackDelegate(int index);

    private const int PointerDown = 2;
    private const int PointerUp = 3;
    private const int PointerClick = 4;

    public Engine.UI.ScrollRect? scrollrect;
    public RectTransform? choosePanel;
    public int distanceBetweenEles;
    public float[]? distanceToCenter;
    public float[] distanceToCentertemp = new float[3];
    public int minEleNum = 1;
    public bool dragging;
    public bool chooseDragging;
    public SlidingDirectionEnum slidingDirection = SlidingDirectionEnum.none;
    public Vector3 startPos;
    public Vector3 endPos;
    public Camera? mCamera;
    public RaycastU2d? r2d;
    public GameObject? clickGo;

    public event DragStartDelegate? dragStartEvent;

    public event DragFinishedDelegate? dragFinishedEvent;

    public event DragBackDelegate? dragBackEvent;

    public void SetdistanceBetweenEles(int nums) => distanceBetweenEles = nums;

    public void OnReSetminEleNum(int _minEleNum) => minEleNum = _minEleNum;

    protected override void Start()
    {
        mCamera = Camera.Main;
        r2d = mCamera?.GetComponent<RaycastU2d>();
        clickGo = null;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        endPos = new Vector3(eventData.Position, 0);
        if (startPos.LengthSquared() < ScrollMath.AboutZeroSquared || endPos.LengthSquared() < ScrollMath.AboutZeroSquared) return;
        var moved = startPos.X - endPos.X;
        // No sideways movement is never a page turn, also while the page distance is still 0.
        if (moved == 0 || MathF.Abs(moved) / (float)distanceBetweenEles < 0.15f)
        {
            startPos = endPos = Vector3.Zero;
            dragBackEvent?.Invoke(minEleNum);
            return;
        }
        slidingDirection = moved < 0 ? SlidingDirectionEnum.toLeft : SlidingDirectionEnum.toRight;
        startPos = endPos = Vector3.Zero;
        if (slidingDirection == SlidingDirectionEnum.toRight) { if (minEleNum + 1 <= 2) minEleNum++; }
        else if (minEleNum - 1 >= 0) minEleNum--;
        dragFinishedEvent?.Invoke(minEleNum);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (clickGo is not null)
        {
            r2d?.TriggerEvent(clickGo, PointerUp);
            clickGo = null;
        }
        dragging = true;
        startPos = new Vector3(eventData.Position, 0);
        dragStartEvent?.Invoke(minEleNum);
    }

    // The event system sends drags only to objects that take them; the swipe is measured from begin to end.
    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (minEleNum == 1 && !dragging) r2d?.CheckU2dClick(new Vector3(eventData.Position, 0), PointerClick);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (minEleNum == 1 && !dragging) clickGo = r2d?.CheckU2dClick(new Vector3(eventData.Position, 0), PointerDown);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (clickGo is null) return;
        r2d?.TriggerEvent(clickGo, PointerUp);
        clickGo = null;
    }
}
