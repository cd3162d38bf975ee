// Receives the release of a press that began on its object.
namespace Engine.EventSystems;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
