// Receives every move of a drag that began on its object.
namespace Engine.EventSystems;

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
