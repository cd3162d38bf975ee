// Listener lists for the controls' events (click, value changed, end edit). Listeners run in the
// order they were added; one that throws is logged and the rest still run.
namespace Engine.UI;

public sealed class EngineEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Adds a listener; adding the same one twice makes it run twice.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);
    /// <summary>Removes one registration of a listener.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Write(EngineEvents.ListenerFailed, e); }
        }
    }
}

public sealed class EngineEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Adds a listener; adding the same one twice makes it run twice.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    /// <summary>Removes one registration of a listener.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Write(EngineEvents.ListenerFailed, e); }
        }
    }
}
