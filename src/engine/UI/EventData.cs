using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>What every event carries: the event system and whether a handler used the event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A move (arrow keys) event.</summary>
public sealed class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>One hit of a ray cast against the UI.</summary>
public readonly record struct RaycastResult
{
    public GameObject? GameObject { get; init; }

    public GraphicRaycaster? Module { get; init; }

    public float Distance { get; init; }

    /// <summary>Position in the list of hits, 0 being the top one.</summary>
    public int Index { get; init; }

    /// <summary>Draw order of the hit graphic within its sorting canvas.</summary>
    public int Depth { get; init; }

    public int SortingOrder { get; init; }

    public Vector2 ScreenPosition { get; init; }

    public Vector3 WorldPosition { get; init; }

    public bool IsValid => GameObject is not null && !GameObject.IsDestroyed;
}

/// <summary>
/// The state of one pointer button across a press: where it is and was pressed, which
/// objects received the press, the drag and the hover, and the current hit.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; set; } = -1;

    public PointerButton Button { get; set; }

    /// <summary>Screen pixels from the bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object that took the press (handles down or click).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object under the pointer at the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    public GameObject? LastPress { get; internal set; }

    public GameObject? PointerDrag { get; set; }

    public GameObject? PointerEnter { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is inside, innermost first.</summary>
    public List<GameObject> Hovered { get; } = [];

    /// <summary>Whether releasing now would click; cleared by a drag.</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether the drag waits for the pointer to move past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The camera of the press; overlay canvases have none.</summary>
    public object? PressEventCamera => null;

    public object? EnterEventCamera => null;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} {Button} at {Position} delta {Delta} press {PointerPress?.Name ?? "none"} drag {PointerDrag?.Name ?? "none"} enter {PointerEnter?.Name ?? "none"} dragging {Dragging}";
}
