using Engine.EventSystems;

/// <summary>Calls its function on every drag move over the object.</summary>
public sealed class OnDragFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEventData eventData) => OnFunc(eventData);
}
