// A first-in first-out queue for many producers and consumers, with a bounded wait for the next element:
// the platform's blocking collection under the names this library's callers use.
namespace ioframework;

/// <summary>FIFO queue whose consumers can wait a bounded time for an element; any thread.</summary>
/// <remarks>The platform's collection counts its elements with a semaphore, so a waiting consumer spins only for a
/// moment before it sleeps, is woken by exactly the element it takes, and an Add with nobody waiting is one
/// uncontended update; its queue reuses its storage, so adding and taking allocate nothing in steady use.</remarks>
public sealed class BlockingCollection<T> : System.Collections.Concurrent.BlockingCollection<T>
{
    private int _sleepers;

    /// <summary>An unbounded queue.</summary>
    public BlockingCollection() : base(new System.Collections.Concurrent.ConcurrentQueue<T>()) { }

    /// <summary>Removes the oldest element without waiting; false when the queue is empty.</summary>
    public bool Take(out T item) => TryTake(out item!);

    /// <summary>Removes the oldest element, waiting at most <paramref name="period"/> ms for one to arrive
    /// (<see cref="Timeout.Infinite"/>: until one does).</summary>
    public new bool TryTake(out T item, int period)
    {
        if (base.TryTake(out item!)) return true;
        Interlocked.Increment(ref _sleepers);
        try
        {
            return base.TryTake(out item!, period);
        }
        finally
        {
            Interlocked.Decrement(ref _sleepers);
        }
    }

    // Consumers waiting for an element: lets a test add an element exactly while one waits.
    internal int Sleepers => Volatile.Read(ref _sleepers);
}
