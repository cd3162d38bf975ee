// A clickable control: a click on an interactable, enabled button raises OnClick.
using Engine.EventSystems;

namespace Engine.UI;

public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on every click while the button is interactable.</summary>
    public EngineEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
