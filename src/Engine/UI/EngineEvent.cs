// Listener lists for the controls' events (click, value changed, end edit). Listeners run in the
// order they were added; one that throws is logged and the rest still run.
namespace Engine.UI;

public sealed class EngineEvent
{
    private readonly List<Action> _listeners = new();

    /// Adds a listener; adding the same one twice makes it run twice.
    public void AddListener(Action listener) => _listeners.Add(listener);
    /// Removes one registration of a listener.
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    /// Removes every listener.
    public void RemoveAllListeners() => _listeners.Clear();
    /// Number of listeners.
    public int ListenerCount => _listeners.Count;

    /// Calls every listener.
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

public sealed class EngineEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// Adds a listener; adding the same one twice makes it run twice.
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    /// Removes one registration of a listener.
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    /// Removes every listener.
    public void RemoveAllListeners() => _listeners.Clear();
    /// Number of listeners.
    public int ListenerCount => _listeners.Count;

    /// Calls every listener with `value`.
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
