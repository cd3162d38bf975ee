using Engine.EventSystems;

/// <summary>Calls its function on a click that is not the end of a drag, when the object's selectable (if any) takes clicks.</summary>
public sealed class OnClickFunc : BaseEventListener, IPointerClickHandler
{
    /// <summary>The object's selectable control, looked up when the listener is created; null when it has none.</summary>
    public Engine.UI.Selectable? selectable;

    protected override void Awake() => selectable = GetComponent<Engine.UI.Selectable>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging) return;
        if (selectable is not null && selectable && !(selectable.Enabled && selectable.Interactable)) return;
        OnFunc(eventData);
    }
}
