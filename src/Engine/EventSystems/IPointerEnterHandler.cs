// Receives the pointer coming over its object.
namespace Engine.EventSystems;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
