// Actions called once after a delay or repeatedly, keyed by the action itself: scheduling again replaces.
namespace ioframework;

/// <summary>A table of scheduled actions, at most one handle per action; loop thread only.</summary>
public sealed class Scheduler
{
    // Delegates compare equal when target and method match, so an action made again from the same
    // object and method finds the earlier schedule.
    private readonly Dictionary<Action, TimerWrapper> _timers = new();
    private readonly Loop _loop;

    /// <summary>A scheduler on the process loop.</summary>
    public Scheduler() : this(Loop.Ins) { }

    internal Scheduler(Loop loop) => _loop = loop;

    internal int Count => _timers.Count;

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> ms and then repeatedly, replacing any earlier schedule.</summary>
    public void Invoke(Action action, uint delay, uint period) => Schedule(action, delay, period);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> ms, replacing any earlier schedule.</summary>
    public void Invoke(Action action, uint delay) => Schedule(action, delay, null);

    /// <summary>Calls <paramref name="action"/> once at a local wall-clock time; a time in the past is refused.</summary>
    public void Invoke(Action action, DateTime time) => Invoke(action, time, DateTime.Now);

    internal void Invoke(Action action, DateTime time, DateTime now)
    {
        if (time < now)
        {
            Logger.Ins.Write(NetEvents.TimeInThePast);
            return;
        }
        var ms = Math.Floor((time - now).TotalMilliseconds);
        Invoke(action, ms >= uint.MaxValue ? uint.MaxValue : (uint)ms);
    }

    private void Schedule(Action action, uint delay, uint? period)
    {
        Stop(action);
        var handle = TimerWrapper.Create(_loop, action, delay, period);
        _timers[action] = handle;
        handle.Start();
    }

    /// <summary>Cancels the action's schedule, if any.</summary>
    public void Stop(Action action)
    {
        if (!_timers.Remove(action, out var handle)) return;
        handle.Stop();
    }

    /// <summary>Cancels every schedule.</summary>
    public void Stop()
    {
        foreach (var handle in _timers.Values) handle.Stop();
        _timers.Clear();
    }

    /// <summary>The action's handle, or none.</summary>
    public TimerWrapper? Get(Action action) => _timers.GetValueOrDefault(action);

    /// <summary>True when the action has a handle, also a one-shot one that has already fired.</summary>
    public bool Contains(Action action) => _timers.ContainsKey(action);

    /// <summary>Gives a pending one-shot action a new total delay counted from its first scheduling.</summary>
    public bool ResetDelay(Action action, uint delay)
    {
        var handle = Get(action);
        if (handle == null || handle.Repeated || handle.Invoked) return false;
        var elapsed = handle.Elapsed;
        Stop(action);
        Invoke(action, delay > elapsed ? (uint)(delay - elapsed) : 0u);
        return true;
    }

    /// <summary>Gives a repeating action a new period, keeping a pending first firing at its planned time.</summary>
    public bool ResetPeriod(Action action, uint period)
    {
        var handle = Get(action);
        if (handle == null || !handle.Repeated) return false;
        var elapsed = handle.Elapsed;
        Stop(action);
        Invoke(action, FirstDelay(elapsed, handle.Delay, handle.Invoked, period), period);
        return true;
    }

    // Before the first firing the planned time stands. After it, the next firing is the next point of
    // the grid "first firing + k * period", so firings stay evenly spaced from the first one on.
    internal static uint FirstDelay(long elapsed, uint delay, bool invoked, uint period)
    {
        if (!invoked) return delay > elapsed ? (uint)(delay - elapsed) : 0u;
        if (period == 0) return 0;
        var sinceFirst = Math.Max(0, elapsed - delay);
        return (uint)(period - sinceFirst % period);
    }
}
