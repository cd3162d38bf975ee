// One slot of the timer wheel: its timers in one array, in the order they were placed there, so that firing or
// cascading the slot reads them in sequence instead of chasing a link per timer.
namespace ioframework;

/// <summary>The timers of one wheel slot in placing order; a stopped timer leaves a hole until the slot is emptied
/// or compacted.</summary>
internal sealed class TimerSlot
{
    // Arrays up to this length stay with their slot, which is never compacted: the holes cost less than the work.
    internal const int SmallSlot = 64;

    private readonly TimerSlotPool _pool;
    private Timer?[] _items = [];
    private int _holes;

    internal TimerSlot(TimerSlotPool pool, int number)
    {
        _pool = pool;
        Number = number;
    }

    /// <summary>The slot's number in its wheel, from 1: what a started timer records.</summary>
    internal int Number { get; }

    /// <summary>Positions in use, holes included.</summary>
    internal int Count { get; private set; }

    /// <summary>The timers and holes; the array is replaced when the slot grows, so read it afresh after a callback.</summary>
    internal Timer?[] Items => _items;

    /// <summary>Set while the wheel fires or cascades this slot: positions must not move under it.</summary>
    internal bool Busy;

    internal void Append(Timer timer)
    {
        if (Count == _items.Length) Grow();
        _items[Count] = timer;
        timer.SlotNumber = Number;
        timer.SlotIndex = Count++;
    }

    private void Grow()
    {
        var larger = _pool.Rent(2 * Count);
        Array.Copy(_items, larger, Count);
        Array.Clear(_items, 0, Count);
        _pool.Return(_items);
        _items = larger;
    }

    internal void Vacate(Timer timer)
    {
        if ((uint)timer.SlotIndex >= (uint)Count || !ReferenceEquals(_items[timer.SlotIndex], timer))
            throw new InvalidOperationException("The timer was started on another wheel.");
        _items[timer.SlotIndex] = null;
        timer.SlotNumber = 0;
        _holes++;
        // Compacted once holes are the majority, so a slot whose timers are stopped long before their turn (a far
        // timeout started again and again) stays bounded; each compaction is paid for by as many stops.
        if (!Busy && _holes > SmallSlot && 2 * _holes > Count) Compact();
    }

    /// <summary>Ends a turn in which positions 0 to <paramref name="end"/> were fired or cascaded: the timers placed
    /// here meanwhile move to the front and wait for the slot's next turn.</summary>
    internal void Drop(int end)
    {
        var landed = Count - end;
        _holes = 0;
        for (var k = 0; k < landed; k++)
        {
            var timer = _items[end + k];
            _items[k] = timer;
            if (timer == null) _holes++;
            else timer.SlotIndex = k;
        }
        Release(landed);
    }

    private void Compact()
    {
        var kept = 0;
        for (var k = 0; k < Count; k++)
        {
            var timer = _items[k];
            if (timer == null) continue;
            _items[kept] = timer;
            timer.SlotIndex = kept++;
        }
        _holes = 0;
        Release(kept);
    }

    // Keeps the first kept positions. An emptied slot gives a large array back to the pool for a filling slot to
    // take (a small one it keeps: its next turn would ask for one again at once); a slot using less than a quarter
    // of a large array moves to a smaller one.
    private void Release(int kept)
    {
        Array.Clear(_items, kept, Count - kept);
        Count = kept;
        if (_items.Length <= SmallSlot) return;
        if (kept == 0)
        {
            _pool.Return(_items);
            _items = [];
        }
        else if (4 * kept < _items.Length)
        {
            var smaller = _pool.Rent(2 * kept);
            Array.Copy(_items, smaller, kept);
            Array.Clear(_items, 0, kept);
            _pool.Return(_items);
            _items = smaller;
        }
    }
}
