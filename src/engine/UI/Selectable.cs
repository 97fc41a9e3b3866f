using Engine.Core;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.UI;

/// <summary>The visual states of a selectable, in the order their values are fixed.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 3,
}

public enum NavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Automatic = 3,
    Explicit = 4,
}

/// <summary>The tint of each state, with a multiplier and the fade time between them.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>The sprite of each state for <see cref="Transition.SpriteSwap"/>; a missing one keeps the image's own sprite.</summary>
public record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);

/// <summary>
/// Base of interactive UI elements: tracks hover, press and selection from pointer events
/// and shows the resulting state through its transition (colour tint on the target graphic,
/// or a sprite swap on the target image). The handlers are virtual so derived controls can
/// add to them.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool pointerInside;
    private bool pointerDown;
    private bool hasSelection;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && EventSystem.Current?.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>The graphic the transition acts on; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is { IsDestroyed: false } ? targetGraphic : null;
        set
        {
            if (targetGraphic == value) return;
            targetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>The state the transition shows now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable, and no canvas group above forbids interaction.</summary>
    public virtual bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Transform);

    public bool IsPressed() => IsActive() && pointerDown;

    public bool IsHighlighted() => IsActive() && pointerInside && !pointerDown;

    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigation != NavigationMode.None && EventSystem.Current is { } es) es.SetSelectedGameObject(GameObject, eventData);
        pointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        pointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (EventSystem.Current?.CurrentSelectedGameObject == GameObject) hasSelection = true;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        pointerInside = pointerDown = hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected void EvaluateAndTransitionToSelectionState()
    {
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows <paramref name="state"/>; <paramref name="instant"/> skips the fade.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled && !instant) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var colors = Colors;
                var tint = state switch
                {
                    SelectionState.Highlighted => colors.HighlightedColor,
                    SelectionState.Pressed => colors.PressedColor,
                    SelectionState.Selected => colors.SelectedColor,
                    SelectionState.Disabled => colors.DisabledColor,
                    _ => colors.NormalColor,
                };
                var m = colors.ColorMultiplier;
                TargetGraphic?.CrossFadeColor(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), instant ? 0f : colors.FadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (Image is not { } image) break;
                var s = SpriteState;
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    private void OnSetProperty()
    {
        if (!IsActiveAndEnabled) return;
        DoStateTransition(CurrentSelectionState, false);
    }
}
