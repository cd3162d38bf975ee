// Receives a press on its object.
namespace Engine.EventSystems;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
