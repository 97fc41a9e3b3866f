using Engine.UI;

/// <summary>What the scripts implement (a Lua table) to receive a <see cref="TouchHandler"/>'s pointer events.</summary>
public interface ITouchHandler
{
    void OnPointerClick(PointerEventData eventData);

    void OnPointerDown(PointerEventData eventData);

    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Passes pointer click, down and up to the handler the scripts set; without one they are ignored.</summary>
public class TouchHandler : UIBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public ITouchHandler? mTouchHandler;

    public void SetTouchHandler(ITouchHandler? handler) => mTouchHandler = handler;

    public void OnPointerClick(PointerEventData eventData) => mTouchHandler?.OnPointerClick(eventData);

    public void OnPointerDown(PointerEventData eventData) => mTouchHandler?.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => mTouchHandler?.OnPointerUp(eventData);
}
