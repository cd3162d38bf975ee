// Receives the end of a drag that began on its object.
namespace Engine.EventSystems;

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
