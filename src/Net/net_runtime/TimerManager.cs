// The hierarchical timer wheel: constant-time start, stop and expiry however many timers are pending.
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace ioframework;

/// <summary>Five-level timer wheel advanced by the loop; loop thread only, no lock.</summary>
public sealed class TimerManager
{
    private long _timerJiffies;
    private Timer? _runningTimer;
    private bool _deletedRunningTimer;
    // 256 slots of one tick, then four levels of 64 slots, each 64 times the span of a slot below.
    private readonly TimerSlot[] _tv1, _tv2, _tv3, _tv4, _tv5;
    // Every slot by its number; 0 stands for none.
    private readonly TimerSlot[] _slots = new TimerSlot[1 + TimerConstant.TvrSize + 4 * TimerConstant.TvnSize];
    private int _slotCount;
    private readonly TimerSlotPool _pool = new();

    /// <summary>An empty wheel at tick 0.</summary>
    public TimerManager()
    {
        _tv1 = NewLevel(TimerConstant.TvrSize);
        _tv2 = NewLevel(TimerConstant.TvnSize);
        _tv3 = NewLevel(TimerConstant.TvnSize);
        _tv4 = NewLevel(TimerConstant.TvnSize);
        _tv5 = NewLevel(TimerConstant.TvnSize);
    }

    private TimerSlot[] NewLevel(int size)
    {
        var slots = new TimerSlot[size];
        for (var i = 0; i < size; i++)
        {
            slots[i] = new TimerSlot(_pool, ++_slotCount);
            _slots[_slotCount] = slots[i];
        }
        return slots;
    }

    /// <summary>The next tick to be processed.</summary>
    public long Jiffies => _timerJiffies;

    // The positions the slots' arrays and the pool hold: what bounded memory is measured by.
    internal long RetainedPositions => _slots.Skip(1).Sum(slot => (long)slot.Items.Length) + _pool.Pooled;

    /// <summary>How many ticks from <see cref="Jiffies"/> on would pass with nothing to do, at most <paramref name="limit"/>:
    /// none of them fires a timer or cascades the levels above the first (which happens once every 256 ticks).</summary>
    internal int QuietTicks(int limit)
    {
        var index = (int)(_timerJiffies & TimerConstant.TvrMask);
        // Tick 0 of a turn of the first level cascades, so a quiet run never reaches past the end of the turn.
        var end = Math.Min(limit, index == 0 ? 0 : TimerConstant.TvrSize - index);
        for (var k = 0; k < end; k++)
            if (_tv1[index + k].Count != 0) return k;
        return end;
    }

    /// <summary>Starts a timer; a timer already started is left as it is.</summary>
    public void Add(Timer t)
    {
        if (t.SlotNumber != 0) return;
        t.Expires = _timerJiffies + t.DueTime;
        InternalAdd(t);
    }

    /// <summary>Stops a timer; during its own callbacks it is only marked and released afterwards.</summary>
    public void Remove(Timer t)
    {
        if (t.SlotNumber == 0) return;
        if (ReferenceEquals(t, _runningTimer))
        {
            _deletedRunningTimer = true;
            return;
        }
        _slots[t.SlotNumber].Vacate(t);
    }

    /// <summary>Processes every tick up to and including <paramref name="time"/>, firing due timers in order.</summary>
    public void Update(long time)
    {
        while (_timerJiffies <= time)
        {
            var index = (int)(_timerJiffies & TimerConstant.TvrMask);
            if (index == 0) Cascade();
            _timerJiffies++;
            var slot = _tv1[index];
            if (slot.Count != 0) Fire(slot);
        }
        _runningTimer = null;
        _deletedRunningTimer = false;
    }

    // Fires the timers the slot holds now; timers placed in it by the callbacks wait for its next turn.
    private void Fire(TimerSlot slot)
    {
        slot.Busy = true;
        var end = slot.Count;
        for (var i = 0; i < end; i++)
        {
            var timer = slot.Items[i];
            if (timer == null) continue;
            Prefetch(slot.Items, i + PrefetchDistance);
            _deletedRunningTimer = false;
            _runningTimer = timer;
            timer.Trigger();
            slot.Items[i] = null;
            if (!_deletedRunningTimer && timer.Period != 0)
            {
                timer.Expires = _timerJiffies + timer.Period;
                InternalAdd(timer);
            }
            else
            {
                timer.SlotNumber = 0;
            }
        }
        slot.Busy = false;
        slot.Drop(end);
    }

    // How many timers ahead of the one being fired or cascaded the next is fetched: a slot's timers lie anywhere
    // in memory, and with a large wheel each would otherwise wait for its own cache miss in turn.
    private const int PrefetchDistance = 8;
    private const int TimerFieldsEnd = 48;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(Timer?[] items, int index)
    {
        if (!Sse.IsSupported || (uint)index >= (uint)items.Length) return;
        var timer = items[index];
        if (timer == null) return;
        // Only the address is taken, as a hint: if the collector moves the timer meanwhile, the fetch is wasted.
        // A timer's fields (from past its type pointer to its last int) may straddle two cache lines: fetch both.
        var address = (byte*)Unsafe.As<Timer, nint>(ref timer);
        Sse.Prefetch0(address + sizeof(nint));
        Sse.Prefetch0(address + TimerFieldsEnd - 1);
    }

    private void InternalAdd(Timer timer)
    {
        var expires = timer.Expires;
        var idx = expires - _timerJiffies;
        TimerSlot slot;
        if (idx < 0) slot = _tv1[(int)(_timerJiffies & TimerConstant.TvrMask)];
        else if (idx <= 255) slot = _tv1[(int)(expires & TimerConstant.TvrMask)];
        else if (idx <= (1 << 14) - 1) slot = _tv2[(int)((expires >> 8) & TimerConstant.TvnMask)];
        else if (idx <= (1 << 20) - 1) slot = _tv3[(int)((expires >> 14) & TimerConstant.TvnMask)];
        else if (idx <= (1 << 26) - 1) slot = _tv4[(int)((expires >> 20) & TimerConstant.TvnMask)];
        else slot = _tv5[(int)((uint)expires >> 26)];
        slot.Append(timer);
    }

    // Places the slot's timers again, in order, into the levels below (a timer landing in this same slot waits
    // for its next turn).
    private int Cascade(TimerSlot[] tv, int index)
    {
        var slot = tv[index];
        if (slot.Count == 0) return index;
        slot.Busy = true;
        var end = slot.Count;
        for (var i = 0; i < end; i++)
        {
            var timer = slot.Items[i];
            if (timer == null) continue;
            Prefetch(slot.Items, i + PrefetchDistance);
            slot.Items[i] = null;
            InternalAdd(timer);
        }
        slot.Busy = false;
        slot.Drop(end);
        return index;
    }

    private void Cascade()
    {
        if (Cascade(_tv2, (int)((_timerJiffies >> 8) & TimerConstant.TvnMask)) != 0) return;
        if (Cascade(_tv3, (int)((_timerJiffies >> 14) & TimerConstant.TvnMask)) != 0) return;
        if (Cascade(_tv4, (int)((_timerJiffies >> 20) & TimerConstant.TvnMask)) != 0) return;
        Cascade(_tv5, (int)((uint)_timerJiffies >> 26));
    }
}
