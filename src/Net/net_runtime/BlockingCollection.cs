// A first-in first-out queue for many producers and consumers, with a bounded wait for the next element:
// the platform's concurrent queue, with a wait that sleeps at once.
using System.Collections.Concurrent;

namespace ioframework;

/// <summary>FIFO queue whose consumers can wait a bounded time for an element; any thread.</summary>
/// <remarks>Not the platform's blocking collection: its wait spins (some 140 rounds of spinning and yielding)
/// before it sleeps, which kept the loop thread of a client with one request in flight two thirds busy. Here
/// a consumer with nothing to take sleeps at once on an event, and an Add signals it only when a consumer
/// sleeps, so a busy queue makes no kernel call; the platform's queue reuses its storage, so adding and taking
/// allocate nothing in steady use.</remarks>
public sealed class BlockingCollection<T>
{
    private readonly ConcurrentQueue<T> _items = new();
    // Auto-reset: one Add wakes at most one sleeper, which then competes with plain Takes for the element.
    private readonly AutoResetEvent _event = new(false);
    private int _sleepers;

    /// <summary>Appends an element and wakes one sleeping consumer.</summary>
    public void Add(T item)
    {
        _items.Enqueue(item);
        // The element must be visible before the sleepers are read: a consumer announces its sleep, then looks
        // once more, and without the fence each side could miss the other's write (a lost wake-up).
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _sleepers) > 0) _event.Set();
    }

    /// <summary>Removes the oldest element without waiting; false when the queue is empty.</summary>
    public bool Take(out T item) => _items.TryDequeue(out item!);

    /// <summary>Removes the oldest element, waiting at most <paramref name="period"/> ms for one to arrive.</summary>
    public bool TryTake(out T item, int period)
    {
        if (Take(out item)) return true;
        if (period == 0) return false;
        // Announced before the last look, so an Add racing with it is sure to signal.
        Interlocked.Increment(ref _sleepers);
        try
        {
            if (Take(out item)) return true;
            if (_event.WaitOne(period)) return Take(out item);
        }
        finally
        {
            Interlocked.Decrement(ref _sleepers);
        }
        item = default!;
        return false;
    }

    // Consumers that announced a wait: lets a test add an element exactly while one waits.
    internal int Sleepers => Volatile.Read(ref _sleepers);

    public int Count => _items.Count;
}
