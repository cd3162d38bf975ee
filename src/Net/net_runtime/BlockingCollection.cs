// A first-in first-out queue for many producers and consumers, with a bounded wait for the next element.
using System.Diagnostics;

namespace ioframework;

/// <summary>Lock-guarded FIFO queue whose consumers can wait a bounded time for an element.</summary>
public sealed class BlockingCollection<T>
{
    // A consumer spins this long before it sleeps: a busy loop then picks up the next job without a
    // sleep and wake-up, which costs more than the spin; an idle loop spends it once per wait period.
    private static readonly long SpinTicks = Stopwatch.Frequency / 20_000;   // 50 us

    private readonly Queue<T> _items = new();
    private readonly object _lock = new();
    // Auto-reset: one Add wakes at most one waiter, which then competes with plain Takes for the element.
    private readonly AutoResetEvent _event = new(false);
    private int _count;
    private int _sleepers;

    /// <summary>Appends an element and wakes one waiter.</summary>
    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Enqueue(item);
            _count = _items.Count;
        }
        // Signalling costs a kernel call; only a consumer that is about to sleep or asleep needs it.
        if (Volatile.Read(ref _sleepers) > 0) _event.Set();
    }

    /// <summary>Removes the oldest element without waiting; false when the queue is empty.</summary>
    public bool Take(out T item)
    {
        lock (_lock)
        {
            if (_items.Count > 0)
            {
                item = _items.Dequeue();
                _count = _items.Count;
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
        if (period > 0 && Spin(out item)) return true;
        // Announce the sleep before the last look, so an Add racing with it is sure to signal.
        Interlocked.Increment(ref _sleepers);
        try
        {
            if (Take(out item)) return true;
            // The wait happens outside the lock so producers are never held up by a sleeping consumer.
            if (_event.WaitOne(period)) return Take(out item);
        }
        finally
        {
            Interlocked.Decrement(ref _sleepers);
        }
        item = default!;
        return false;
    }

    private bool Spin(out T item)
    {
        var until = Stopwatch.GetTimestamp() + SpinTicks;
        var spinner = new SpinWait();
        while (Stopwatch.GetTimestamp() < until)
        {
            if (Volatile.Read(ref _count) > 0 && Take(out item)) return true;
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        item = default!;
        return false;
    }

    // Consumers that announced a wait: lets a test add an element exactly while one waits.
    internal int Sleepers => Volatile.Read(ref _sleepers);

    public int Count
    {
        get { lock (_lock) return _items.Count; }
    }
}
