// Base of the interactive controls: the interactable flag and a colour transition of a target
// graphic between normal, highlighted (hovered), pressed and disabled colours.
using Engine.EventSystems;

namespace Engine.UI;

public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hovered, _pressed;
    private ColorBlock _colors = ColorBlock.Default;
    private SelectionState _shown = (SelectionState)(-1);

    /// <summary>Whether the control reacts to the pointer.</summary>
    public bool Interactable { get => _interactable; set { _interactable = value; ApplyState(false); } }
    /// <summary>The state colours.</summary>
    public ColorBlock Colors { get => _colors; set { _colors = value; ApplyState(true); } }
    /// <summary>The graphic tinted by the transition (usually the control's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The state the control shows.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _hovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>True when enabled and interactable.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData) { if (!IsInteractable()) return; _pressed = true; ApplyState(false); }
    public virtual void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyState(false); }
    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyState(false); }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
    protected internal override void OnEnable() => ApplyState(true);
    protected internal override void OnDisable() { _pressed = _hovered = false; ApplyState(true); }

    private void ApplyState(bool instant)
    {
        var state = CurrentState;
        if (state == _shown && !instant) return;
        _shown = state;
        if (TargetGraphic is not { } g || !g) return;
        var c = state switch
        {
            SelectionState.Disabled => _colors.DisabledColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Highlighted => _colors.HighlightedColor,
            _ => _colors.NormalColor,
        };
        g.CrossFadeColor(c, instant ? 0 : _colors.FadeDuration, true, true);
    }
}
