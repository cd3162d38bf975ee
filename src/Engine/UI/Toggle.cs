// An on/off control: a click flips it (a group may refuse to switch its last one off); the check
// graphic shows while on. OnValueChanged receives the new value.
using Engine.EventSystems;

namespace Engine.UI;

public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Raised with the new value on every change.</summary>
    public EngineEvent<bool> OnValueChanged { get; } = new();
    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The state; setting it raises OnValueChanged when it changes.</summary>
    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>The group this toggle belongs to, or null.</summary>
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

    /// <summary>Sets the state without raising OnValueChanged.</summary>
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
