// What every event the event system delivers carries, pointer or selection.
namespace Engine.EventSystems;

public class BaseEventData
{
    /// <summary>Builds event data for an event system.</summary>
    public BaseEventData(EventSystem? eventSystem) { EventSystem = eventSystem; }

    /// <summary>The event system that raised the event.</summary>
    public EventSystem? EventSystem { get; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    /// <summary>Marks the event as consumed.</summary>
    public void Use() => Used = true;
    /// <summary>Clears the consumed mark before the next delivery.</summary>
    public void Reset() => Used = false;
}
