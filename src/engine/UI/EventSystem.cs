using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Turns pointer and key input into events on UI objects, once per frame in the input phase.
/// For the pointer, in this order: hover (exit then enter along the hierarchy), press (down,
/// bubbling to the first handler; then initialize-potential-drag on the drag handler), drag
/// (begin drag once the pointer moved past <see cref="PixelDragThreshold"/>, then drag while it
/// moves), release (up; click when pressed and released on the same handler without a drag;
/// end drag and drop after a drag), then scroll. The selected object gets update-selected
/// every frame and submit on Enter. The most recently enabled event system is the current one.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> systems = [];
    private readonly PointerEventData[] pointers = new PointerEventData[3];
    private readonly List<RaycastResult> hits = [];
    private GameObject? selected;
    private bool selecting;
    private bool hasLastPosition;

    public EventSystem()
    {
        for (var i = 0; i < pointers.Length; i++) pointers[i] = new PointerEventData(this) { PointerId = -1 - i, Button = (PointerButton)i };
    }

    public static EventSystem? Current => systems.Count > 0 ? systems[^1] : null;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second press on the same object counts as a repeated click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public bool SendNavigationEvents { get; set; } = true;

    public GameObject? CurrentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;

    public bool AlreadySelecting => selecting;

    /// <summary>The pointer data of the left button, as the last frame left it.</summary>
    public PointerEventData LeftPointer => pointers[0];

    public void SetSelectedGameObject(GameObject? go, BaseEventData? eventData = null)
    {
        if (selecting)
        {
            Logger.Error($"{nameof(SetSelectedGameObject)}({go?.Name ?? "null"}) was called from a select or deselect handler; select from elsewhere (e.g. the next frame).");
            return;
        }
        if (go == CurrentSelectedGameObject) return;
        eventData ??= new BaseEventData(this);
        selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedGameObject, eventData, ExecuteEvents.DeselectHandler);
            selected = go;
            ExecuteEvents.Execute(go, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Whether the pointer is over a UI object that a ray cast hits.</summary>
    public bool IsPointerOverGameObject() => pointers[0].PointerEnter is { IsDestroyed: false };

    /// <summary>Every UI hit at the event's position, top first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        GraphicRaycaster.RaycastAll(eventData.Position, results);
    }

    protected internal override void OnEnable()
    {
        systems.Remove(this);
        systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        systems.Remove(this);
        foreach (var p in pointers)
        {
            if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
            HandlePointerExitAndEnter(p, null);
            p.PointerPress = p.RawPointerPress = p.PointerDrag = null;
            p.Dragging = p.EligibleForClick = false;
        }
    }

    internal static void ProcessFrame()
    {
        var current = Current;
        if (current is null || current.IsDestroyed || !current.IsActiveAndEnabled) return;
        current.Process();
    }

    internal static void ClearCurrent() => systems.Clear();

    private void Process()
    {
        Canvas.RefreshRootCanvases();
        SendUpdateSelected();

        var position = Input.PointerPosition;
        var delta = hasLastPosition ? position - pointers[0].Position : Vector2.Zero;
        hasLastPosition = true;
        RaycastResult top = default;
        if (Input.PointerPresent)
        {
            GraphicRaycaster.RaycastAll(position, hits);
            top = hits.Count > 0 ? hits[0] : default;
        }
        foreach (var p in pointers)
        {
            p.Position = position;
            p.Delta = delta;
            p.ScrollDelta = Vector2.Zero;
            p.PointerCurrentRaycast = top;
            p.Reset();
        }
        var over = top.IsValid ? top.GameObject : null;

        var left = pointers[0];
        HandlePointerExitAndEnter(left, over);
        for (var i = 0; i < pointers.Length; i++)
        {
            var p = pointers[i];
            var button = (PointerButton)i;
            var down = Input.GetPointerButtonDown(button);
            var up = Input.GetPointerButtonUp(button);
            // Both in one frame: held now means it was let go and pressed again, else a quick click.
            if (down && up && Input.GetPointerButton(button))
            {
                Release(p, over);
                Press(p, over);
                continue;
            }
            if (down) Press(p, over);
            ProcessDrag(p);
            if (up) Release(p, over);
        }

        if (Input.WheelDelta != 0 && over is not null)
        {
            left.ScrollDelta = new Vector2(0, Input.WheelDelta);
            ExecuteEvents.ExecuteHierarchy(over, left, ExecuteEvents.ScrollHandler);
        }

        SendKeyEvents();
    }

    private void Press(PointerEventData p, GameObject? over)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // A press elsewhere than the selection clears it.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != CurrentSelectedGameObject) SetSelectedGameObject(null, p);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = (float)Time.UnscaledTime;
        if (pressed is not null && pressed == p.LastPress && now - p.ClickTime < MultiClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (p.PointerDrag is null) return;
        if (p.PointerDrag.IsDestroyed)
        {
            p.PointerDrag = null;
            p.Dragging = false;
            return;
        }
        if (!p.IsPointerMoving()) return;
        if (!p.Dragging && (!p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
            // A gesture that became a drag never clicks; a pressed object that is not the
            // dragged one is released now.
            p.EligibleForClick = false;
            if (p.PointerPress is not null && p.PointerPress != p.PointerDrag)
            {
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        if (p.Dragging && p.PointerDrag is { IsDestroyed: false }) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerPress is not null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        if (p.PointerDrag is not null && p.Dragging)
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);
        }
        p.EligibleForClick = false;
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void HandlePointerExitAndEnter(PointerEventData p, GameObject? newEnter)
    {
        if (newEnter is { IsDestroyed: true }) newEnter = null;
        if (newEnter is null || p.PointerEnter is null || p.PointerEnter.IsDestroyed)
        {
            foreach (var h in p.Hovered.ToArray()) ExecuteEvents.Execute(h, p, ExecuteEvents.PointerExitHandler);
            p.Hovered.Clear();
            p.PointerEnter = null;
            if (newEnter is null) return;
        }
        if (p.PointerEnter == newEnter) return;

        var common = FindCommonRoot(p.PointerEnter, newEnter);
        for (var t = p.PointerEnter?.Transform; t is not null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerExitHandler);
            p.Hovered.Remove(t.GameObject);
        }
        p.PointerEnter = newEnter;
        var entering = new List<GameObject>();
        for (var t = newEnter.Transform; t is not null && t.GameObject != common; t = t.Parent) entering.Add(t.GameObject);
        foreach (var go in entering)
        {
            ExecuteEvents.Execute(go, p, ExecuteEvents.PointerEnterHandler);
            if (!p.Hovered.Contains(go)) p.Hovered.Add(go);
        }
    }

    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ta == tb) return ta.GameObject;
            }
        }
        return null;
    }

    private void SendUpdateSelected()
    {
        if (CurrentSelectedGameObject is { } go) ExecuteEvents.Execute(go, new BaseEventData(this), ExecuteEvents.UpdateSelectedHandler);
    }

    private void SendKeyEvents()
    {
        if (!SendNavigationEvents || CurrentSelectedGameObject is not { } go) return;
        if (Input.GetKeyDown(KeyCode.Enter)) ExecuteEvents.Execute(go, new BaseEventData(this), ExecuteEvents.SubmitHandler);
        var move = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (move != MoveDirection.None) ExecuteEvents.Execute(go, new AxisEventData(this) { MoveDir = move }, ExecuteEvents.MoveHandler);
    }
}
