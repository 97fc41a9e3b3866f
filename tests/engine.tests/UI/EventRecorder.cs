using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it receives to a shared journal as "name:event".</summary>
public sealed class EventRecorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Journal { get; set; } = [];

    public bool Dragging { get; private set; }

    public void OnPointerEnter(PointerEventData eventData) => Write("enter");
    public void OnPointerExit(PointerEventData eventData) => Write("exit");
    public void OnPointerDown(PointerEventData eventData) => Write("down");
    public void OnPointerUp(PointerEventData eventData) => Write("up");
    public void OnPointerClick(PointerEventData eventData) => Write("click");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Write("initializePotentialDrag");
    public void OnBeginDrag(PointerEventData eventData) => Write("beginDrag");
    public void OnDrag(PointerEventData eventData) { Dragging = eventData.Dragging; Write("drag"); }
    public void OnEndDrag(PointerEventData eventData) => Write("endDrag");
    public void OnDrop(PointerEventData eventData) => Write("drop");
    public void OnScroll(PointerEventData eventData) => Write("scroll " + eventData.ScrollDelta.Y);

    private void Write(string what) => Journal.Add(Name + ":" + what);
}

/// <summary>Handles only clicks, so it shows which object a bubbling click reaches.</summary>
public sealed class ClickCounter : UIBehaviour, IPointerClickHandler
{
    public int Clicks { get; private set; }

    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}
