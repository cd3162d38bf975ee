// Receives a press that may become a drag, before the drag threshold is passed.
namespace Engine.EventSystems;

public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
