using Engine.EventSystems;

/// <summary>Calls its function when the pointer pressed on the object is released.</summary>
public sealed class OnUpFunc : BaseEventListener, IPointerUpHandler
{
    public void OnPointerUp(PointerEventData eventData) => OnFunc(eventData);
}
