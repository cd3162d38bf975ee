// A timer of the wheel: due time, optional period, free user state and the callbacks it fires.
namespace ioframework;

/// <summary>A one-shot or periodic timer counted in wheel ticks (ms of the loop's clock).</summary>
public sealed class Timer
{
    /// <summary>Ticks from start to the first firing.</summary>
    public uint DueTime;
    /// <summary>0 for a one-shot timer, otherwise the repeat interval in ticks.</summary>
    public uint Period;
    /// <summary>Free user data; cleared by <see cref="Stop"/>.</summary>
    public object? State;
    /// <summary>The tick at which the timer fires next; set by the wheel.</summary>
    public long Expires;
    // The wheel slot holding the timer while it is started (0 while it is not), and its position there: numbers
    // rather than a reference, so that the fields a firing touches share as few cache lines as they can.
    internal int SlotNumber;
    internal int SlotIndex;

    // A field-like event keeps an immutable delegate and changes it with a compare-and-swap loop, so
    // subscribing is safe from any thread and a firing always sees one consistent list.
    /// <summary>Callbacks called in the order added when the timer fires.</summary>
    public event Action<Timer>? Arrived;

    /// <summary>A timer firing after <paramref name="dueTime"/> ticks and then every <paramref name="period"/>.</summary>
    public Timer(uint dueTime, uint period)
    {
        DueTime = dueTime;
        Period = period;
    }

    /// <summary>A one-shot timer firing after <paramref name="dueTime"/> ticks.</summary>
    public Timer(uint dueTime) : this(dueTime, 0) { }

    /// <summary>True when the timer repeats.</summary>
    public bool IsPeriod => Period != 0;

    /// <summary>True while the timer is on the wheel.</summary>
    public bool IsStarted => SlotNumber != 0;

    /// <summary>Puts the timer on the process loop's wheel; loop thread only.</summary>
    public void Start() => Start(Loop.Ins);

    /// <summary>Clears callbacks and state and takes the timer off the process loop's wheel; loop thread only.</summary>
    public void Stop() => Stop(Loop.Ins);

    internal void Start(Loop loop) => loop.QueueTimer(this);

    internal void Stop(Loop loop)
    {
        Arrived = null;
        State = null;
        loop.DequeueTimer(this);
    }

    /// <summary>Calls the callbacks; an exception is logged and ends this firing's callbacks.</summary>
    public void Trigger()
    {
        var arrived = Arrived;
        if (arrived == null) return;
        try
        {
            arrived(this);
        }
        catch (Exception e)
        {
            Logger.Ins.Write(NetEvents.TimerCallbackFailed, e.Message, e.StackTrace);
        }
    }
}
