using Engine.EventSystems;

/// <summary>Calls its function when the pointer leaves the object.</summary>
public sealed class OnExitFunc : BaseEventListener, IPointerExitHandler
{
    public void OnPointerExit(PointerEventData eventData) => OnFunc(eventData);
}
