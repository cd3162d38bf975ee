// The events the event system delivers; a component receives those whose interfaces it implements.
namespace Engine.EventSystems;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
