using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Zor;

/// <summary>
/// A button that plays its click sound through the scripts' audio module and lets at most one
/// <see cref="AniButton"/> click through per frame: the first accepted click sets the shared
/// <see cref="IsClick"/>, and the first button to update in the next frame clears it. Its visual
/// state comes from its own pointer flags; keyboard navigation between buttons is off.
/// </summary>
public class AniButton : Button
{
    public static string DefaultSound = string.Empty;

    public static bool IsClick;

    public string SoundEffect = string.Empty;

    protected bool IsPointerDown;
    protected bool IsPointerUp;
    protected bool IsPointerInside;

    public static void SetDefaultSound(string sond) => DefaultSound = sond ?? string.Empty;

    /// <summary>The state the flags ask for.</summary>
    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerUp ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Plays <see cref="SoundEffect"/>, or <see cref="DefaultSound"/> when it is blank; nothing when both are.</summary>
    public void PlaySound()
    {
        var name = string.IsNullOrWhiteSpace(SoundEffect) ? DefaultSound : SoundEffect;
        if (string.IsNullOrWhiteSpace(name)) return;
        var manager = LuaManager.Instance ?? throw new InvalidOperationException("The Lua host is not running, so the button sound cannot play.");
        manager.DoChunk($"AudioManager:playEffect('{LuaQuoted(name)}')");
    }

    public override void OnMove(AxisEventData eventData)
    {
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigation != NavigationMode.None && EventSystem.Current is { } es) es.SetSelectedGameObject(GameObject, eventData);
        IsPointerDown = true;
        Reevaluate();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        IsPointerUp = true;
        Reevaluate();
        IsPointerUp = false;
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        if (Transition is not (Transition.ColorTint or Transition.SpriteSwap)) return;
        IsPointerInside = true;
        Reevaluate();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (Transition is not (Transition.ColorTint or Transition.SpriteSwap)) return;
        IsPointerInside = false;
        Reevaluate();
    }

    public override void OnSelect(BaseEventData eventData)
    {
    }

    public override void OnDeselect(BaseEventData eventData)
    {
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsClick) return;
        if (IsActive() && IsInteractable()) PlaySound();
        IsClick = true;
        base.OnPointerClick(eventData);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        if (IsActive() && IsInteractable()) PlaySound();
        base.OnSubmit(eventData);
    }

    protected override void Update() => IsClick = false;

    protected override void OnDisable()
    {
        IsPointerDown = IsPointerUp = IsPointerInside = false;
        base.OnDisable();
    }

    private void Reevaluate()
    {
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(currentState, false);
    }

    // The name goes into a Lua string literal; quotes, backslashes and line breaks are escaped
    // so a name can never end the literal and run as code.
    private static string LuaQuoted(string name) =>
        name.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal).Replace("\0", "\\0", StringComparison.Ordinal);
}
