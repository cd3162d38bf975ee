// The mark of every handler interface: a component receives the events whose interfaces it implements.
namespace Engine.EventSystems;

public interface IEventSystemHandler { }
