// Receives the start of a drag that begins on its object.
namespace Engine.EventSystems;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
