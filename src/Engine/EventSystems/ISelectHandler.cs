// Receives its object becoming the selection.
namespace Engine.EventSystems;

public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
