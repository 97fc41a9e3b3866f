using Engine.Core;

namespace Engine.UI;

/// <summary>
/// An on/off switch: a click or submit flips <see cref="IsOn"/>, which shows or hides
/// <see cref="Graphic"/> (the check mark) and raises <see cref="OnValueChanged"/>. Toggles in one
/// <see cref="ToggleGroup"/> are exclusive.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Seconds of the check mark's fade; 0 switches at once.</summary>
    public float FadeDuration { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActive()) group.Register(this);
            if (group is not null && isOn && IsActive()) group.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowGraphic(instant: true);
    }

    protected internal override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // A group that may not be empty keeps its last toggle on.
        if (!value && group is { AllowSwitchOff: false } g && IsActive() && g.IsOnlyActiveToggleOn(this)) return;
        isOn = value;
        if (value && group is not null && IsActive()) group.NotifyToggleOn(this, notify);
        ShowGraphic(instant: false);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic(bool instant) => Graphic?.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : FadeDuration, true);
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() => toggles.Any(static t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(static t => t.IsOn).ToArray();

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal bool IsOnlyActiveToggleOn(Toggle toggle) => toggles.Count(static t => t.IsOn) == 1 && toggle.IsOn && toggles.Contains(toggle);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            var allow = AllowSwitchOff;
            AllowSwitchOff = true;
            try
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
            finally
            {
                AllowSwitchOff = allow;
            }
        }
    }
}
