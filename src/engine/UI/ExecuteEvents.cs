using Engine.Core;

namespace Engine.UI;

/// <summary>Calls one handler method with the event's data.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

/// <summary>
/// Sends events to objects: <see cref="Execute{T}"/> calls every active handler of the kind on
/// one object; <see cref="ExecuteHierarchy{T}"/> bubbles up from an object to the first one
/// that handles the kind. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } = static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDropHandler> DropHandler { get; } = static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, d) => h.OnDeselect(d);
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<IMoveHandler> MoveHandler { get; } = static (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = static (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> CancelHandler { get; } = static (h, d) => h.OnCancel(d);

    public static T ValidateEventData<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException($"This handler needs {typeof(T).Name}, but was sent {data?.GetType().Name ?? "null"}.", nameof(data));

    /// <summary>Calls every active handler of kind <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || target.IsDestroyed) return false;
        var handlers = Handlers<T>(target);
        foreach (var handler in handlers)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            try { functor(handler, eventData); }
            catch (Exception ex) { Logger.Exception(ex); }
        }
        return handlers.Count > 0;
    }

    /// <summary>Sends the event to the first object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler =>
        go is not null && !go.IsDestroyed && Handlers<T>(go).Count > 0;

    /// <summary>The first object at or above <paramref name="root"/> with an active handler of kind <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.GameObject)) return t.GameObject;
        }
        return null;
    }

    private static List<T> Handlers<T>(GameObject go) where T : class
    {
        var list = new List<T>();
        if (!go.ActiveInHierarchy) return list;
        var components = go.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is T handler && !c.IsDestroyed && c is not Behaviour { IsActiveAndEnabled: false }) list.Add(handler);
        }
        return list;
    }
}
