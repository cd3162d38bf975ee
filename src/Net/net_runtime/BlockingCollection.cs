// A first-in first-out queue for many producers and consumers, with a bounded wait for the next element.
namespace ioframework;

/// <summary>Lock-guarded FIFO queue whose consumers can wait a bounded time for an element.</summary>
public sealed class BlockingCollection<T>
{
    private readonly Queue<T> _items = new();
    private readonly object _lock = new();
    // Auto-reset: one Add wakes at most one waiter, which then competes with plain Takes for the element.
    private readonly AutoResetEvent _event = new(false);

    /// <summary>Appends an element and wakes one waiter.</summary>
    public void Add(T item)
    {
        lock (_lock) _items.Enqueue(item);
        _event.Set();
    }

    /// <summary>Removes the oldest element without waiting; false when the queue is empty.</summary>
    public bool Take(out T item)
    {
        lock (_lock)
        {
            if (_items.Count > 0)
            {
                item = _items.Dequeue();
                return true;
            }
        }
        item = default!;
        return false;
    }

    /// <summary>Removes the oldest element, waiting at most <paramref name="period"/> ms for one to arrive.</summary>
    public bool TryTake(out T item, int period)
    {
        if (Take(out item)) return true;
        // The wait happens outside the lock so producers are never held up by a sleeping consumer.
        if (_event.WaitOne(period)) return Take(out item);
        item = default!;
        return false;
    }

    /// <summary>The number of queued elements.</summary>
    public int Count
    {
        get { lock (_lock) return _items.Count; }
    }
}
