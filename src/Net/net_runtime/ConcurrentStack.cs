// A last-in first-out stack guarded by a lock, used for pools shared between threads.
namespace ioframework;

/// <summary>Lock-guarded LIFO stack.</summary>
public sealed class ConcurrentStack<T>
{
    private readonly object _lock = new();
    private readonly Stack<T> _items = new();

    public void Push(T item)
    {
        lock (_lock) _items.Push(item);
    }

    /// <summary>Pops the newest element; false when the stack is empty.</summary>
    public bool TryPop(out T item)
    {
        lock (_lock) return _items.TryPop(out item!);
    }

    public int Count
    {
        get { lock (_lock) return _items.Count; }
    }
}
