// An on/off control: a click flips it (a group may refuse to switch its last one off); the check
// graphic shows while on. OnValueChanged receives the new value.
using Engine.EventSystems;

namespace Engine.UI;

public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// Raised with the new value on every change.
    public EngineEvent<bool> OnValueChanged { get; } = new();
    /// The graphic shown while on (a check mark).
    public Graphic? Graphic { get; set; }

    /// The state; setting it raises OnValueChanged when it changes.
    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// The group this toggle belongs to, or null.
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            if (value is not null && _isOn) value.NotifyOn(this);
        }
    }

    /// Sets the state without raising OnValueChanged.
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        if (!value && _group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && g.ActiveCount(this) == 0) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic() { if (Graphic is { } gr && gr) gr.CrossFadeAlpha(_isOn ? 1 : 0, 0, true); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }
}

/// Keeps at most one of its toggles on; unless switching off is allowed, exactly one stays on.
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// Whether the toggle that is on may be switched off, leaving none on.
    public bool AllowSwitchOff { get; set; }

    /// The toggles that are on.
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// True when any toggle is on.
    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    /// Switches every toggle off (allowed or not).
    public void SetAllTogglesOff()
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal int ActiveCount(Toggle except) => _toggles.Count(t => t != except && t.IsOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn)
            {
                bool allow = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
    }
}
