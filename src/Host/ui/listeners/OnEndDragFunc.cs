using Engine.EventSystems;

/// <summary>Calls its function when a drag ends. Like the begin listener it takes the moves, or a drag would never start on the object.</summary>
public sealed class OnEndDragFunc : BaseEventListener, IEndDragHandler, IDragHandler
{
    public void OnEndDrag(PointerEventData eventData) => OnFunc(eventData);
    public void OnDrag(PointerEventData eventData) { }
}
