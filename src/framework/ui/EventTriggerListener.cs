using Engine.Core;
using Engine.UI;

/// <summary>
/// An event trigger whose pointer and selection events call plain callbacks the scripts set;
/// the trigger's own entries are not run for those events.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public Action? onClick;
    public Action<PointerEventData>? onEventClick;
    public Action? onDown;
    public Action? onEnter;
    public Action? onExit;
    public Action? onUp;
    public Action? onSelect;
    public Action? onUpdateSelect;
    public Action? onBeginDrag;

    /// <summary>The listener on <paramref name="o"/>, added when there is none.</summary>
    public static EventTriggerListener Add(GameObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.GetComponent<EventTriggerListener>() ?? o.AddComponent<EventTriggerListener>();
    }

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke();

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke();

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke();

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke();

    public override void OnPointerClick(PointerEventData eventData)
    {
        onClick?.Invoke();
        onEventClick?.Invoke(eventData);
    }

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke();

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke();

    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke();
}
