// Receives its object losing the selection.
namespace Engine.EventSystems;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
