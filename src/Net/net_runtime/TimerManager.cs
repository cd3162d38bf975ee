// The hierarchical timer wheel: constant-time start, stop and expiry however many timers are pending.
namespace ioframework;

/// <summary>Five-level timer wheel advanced by the loop; loop thread only, no lock.</summary>
public sealed class TimerManager
{
    /// <summary>The most discarded entries kept for reuse (about 3 MB): enough for a busy wheel to start timers
    /// without allocating, without holding on to every entry of a burst for the life of the process.</summary>
    public const int MaxPooledEntries = 1 << 16;

    private long _timerJiffies;
    private Timer? _runningTimer;
    private bool _deletedRunningTimer;
    private readonly Tvr _tv1 = new();
    private readonly Tvn _tv2 = new();
    private readonly Tvn _tv3 = new();
    private readonly Tvn _tv4 = new();
    private readonly Tvn _tv5 = new();
    // Holds a detached slot while it is processed or re-sorted, so entries landing in the same slot
    // meanwhile wait for its next turn instead of being processed (or re-sorted) again at once.
    private readonly QueueEntry _detached = new();
    // Entries of finished and removed timers; the most recently discarded, still in cache, is reused first.
    private readonly Stack<QueueEntry> _pool = new();

    /// <summary>The next tick to be processed.</summary>
    public long Jiffies => _timerJiffies;

    /// <summary>Starts a timer; a timer already started is left as it is.</summary>
    public void Add(Timer t)
    {
        if (t.Entry != null) return;
        t.Expires = _timerJiffies + t.DueTime;
        if (_pool.TryPop(out var entry)) entry.Pair(t);
        else entry = new QueueEntry(t);
        InternalAdd(entry);
    }

    /// <summary>Stops a timer; during its own callbacks it is only marked and released afterwards.</summary>
    public void Remove(Timer t)
    {
        var entry = t.Entry;
        if (entry == null) return;
        if (ReferenceEquals(t, _runningTimer))
        {
            _deletedRunningTimer = true;
            return;
        }
        entry.DeQueue();
        Release(entry);
    }

    private void Release(QueueEntry entry)
    {
        entry.Discard();
        if (_pool.Count < MaxPooledEntries) _pool.Push(entry);
    }

    /// <summary>Processes every tick up to and including <paramref name="time"/>, firing due timers in order.</summary>
    public void Update(long time)
    {
        while (_timerJiffies <= time)
        {
            var index = (int)(_timerJiffies & TimerConstant.TvrMask);
            if (index == 0) Cascade();
            _timerJiffies++;
            _tv1[index].MoveAllTo(_detached);
            while (!_detached.IsEmptyList)
            {
                var entry = _detached.Next!;
                entry.DeQueue();
                var timer = entry.Timer!;
                _deletedRunningTimer = false;
                _runningTimer = timer;
                timer.Trigger();
                if (!_deletedRunningTimer && timer.Period != 0)
                {
                    timer.Expires = _timerJiffies + timer.Period;
                    InternalAdd(entry);
                }
                else
                {
                    Release(entry);
                }
            }
        }
        _runningTimer = null;
        _deletedRunningTimer = false;
    }

    private void InternalAdd(QueueEntry entry)
    {
        var expires = entry.Timer!.Expires;
        var idx = expires - _timerJiffies;
        QueueEntry head;
        if (idx < 0) head = _tv1[(int)(_timerJiffies & TimerConstant.TvrMask)];
        else if (idx <= 255) head = _tv1[(int)(expires & TimerConstant.TvrMask)];
        else if (idx <= (1 << 14) - 1) head = _tv2[(int)((expires >> 8) & TimerConstant.TvnMask)];
        else if (idx <= (1 << 20) - 1) head = _tv3[(int)((expires >> 14) & TimerConstant.TvnMask)];
        else if (idx <= (1 << 26) - 1) head = _tv4[(int)((expires >> 20) & TimerConstant.TvnMask)];
        else head = _tv5[(int)((uint)expires >> 26)];
        entry.QueueTail(head);
    }

    private int Cascade(Tvn tv, int index)
    {
        tv[index].MoveAllTo(_detached);
        while (!_detached.IsEmptyList)
        {
            var entry = _detached.Next!;
            entry.DeQueue();
            InternalAdd(entry);
        }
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
