// A link of the wheel's circular doubly linked slot lists; a head carries no timer.
namespace ioframework;

/// <summary>A list link that carries one timer, or a list head when it carries none.</summary>
public sealed class QueueEntry
{
    /// <summary>The previous link; empty while the entry is in no list.</summary>
    public QueueEntry? Prev;
    /// <summary>The next link; empty while the entry is in no list.</summary>
    public QueueEntry? Next;
    /// <summary>The timer carried; empty for a list head.</summary>
    public Timer? Timer;

    /// <summary>A list head, pointing to itself both ways.</summary>
    public QueueEntry()
    {
        Prev = this;
        Next = this;
    }

    /// <summary>An entry paired with <paramref name="timer"/>.</summary>
    public QueueEntry(Timer timer) => Pair(timer);

    // Pairs a free entry (new, or discarded and pooled by the wheel) with a timer.
    internal void Pair(Timer timer)
    {
        Timer = timer;
        timer.Entry = this;
    }

    public bool IsHead => Timer == null;

    /// <summary>True when the list headed by this entry holds nothing.</summary>
    internal bool IsEmptyList => ReferenceEquals(Next, this);

    /// <summary>Appends this entry at the tail of the list headed by <paramref name="h"/>.</summary>
    public void QueueTail(QueueEntry h)
    {
        var last = h.Prev!;
        Next = h;
        Prev = last;
        last.Next = this;
        h.Prev = this;
    }

    /// <summary>Unlinks this entry from its list.</summary>
    public void DeQueue()
    {
        if (Prev != null) Prev.Next = Next;
        if (Next != null) Next.Prev = Prev;
        Prev = null;
        Next = null;
    }

    /// <summary>Cuts the pairing between this entry and its timer.</summary>
    public void Discard()
    {
        if (Timer != null) Timer.Entry = null;
        Timer = null;
    }

    // Moves every entry of the list headed by this head to the empty list headed by target, in order.
    internal void MoveAllTo(QueueEntry target)
    {
        if (IsEmptyList) return;
        var first = Next!;
        var last = Prev!;
        target.Next = first;
        target.Prev = last;
        first.Prev = target;
        last.Next = target;
        Next = this;
        Prev = this;
    }
}
