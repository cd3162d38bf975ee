using Engine.EventSystems;

/// <summary>Calls its function when a drag begins. It takes drag moves (and ignores them) so that the object can be dragged at all.</summary>
public sealed class OnBeginDragFunc : BaseEventListener, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => OnFunc(eventData);
    public void OnDrag(PointerEventData eventData) { }
}
