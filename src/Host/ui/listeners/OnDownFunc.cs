using Engine.EventSystems;

/// <summary>Calls its function when a pointer goes down on the object.</summary>
public sealed class OnDownFunc : BaseEventListener, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => OnFunc(eventData);
}
