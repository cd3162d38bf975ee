// Receives a click: a press and a release on the same object.
namespace Engine.EventSystems;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
