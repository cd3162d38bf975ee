// A scheduler's handle for one action: owns a wheel timer and remembers when it started and whether it ran.
namespace ioframework;

/// <summary>One scheduled action with its wheel timer.</summary>
public sealed class TimerWrapper
{
    private readonly Timer _timer;
    private readonly Action _action;
    private readonly Loop _loop;

    /// <summary>The first delay in ms.</summary>
    public uint Delay { get; }
    /// <summary>The period in ms for a handle made with one (even 0); none for a one-shot handle.</summary>
    public uint? Period { get; }
    /// <summary>The loop's clock when the handle was started.</summary>
    public long StartTime { get; private set; }
    /// <summary>True once the action has run to its end at least once.</summary>
    public bool Invoked { get; private set; }

    private TimerWrapper(Loop loop, Action action, uint delay, uint? period)
    {
        _loop = loop;
        _action = action;
        Delay = delay;
        Period = period;
        _timer = new Timer(delay, period ?? 0);
        _timer.Arrived += OnTimer;
    }

    /// <summary>A one-shot handle on the process loop.</summary>
    public static TimerWrapper Create(Action action, uint delay) => new(Loop.Ins, action, delay, null);

    /// <summary>A repeating handle on the process loop.</summary>
    public static TimerWrapper Create(Action action, uint delay, uint period) => new(Loop.Ins, action, delay, period);

    internal static TimerWrapper Create(Loop loop, Action action, uint delay, uint? period) => new(loop, action, delay, period);

    /// <summary>Milliseconds since the handle was started.</summary>
    public long Elapsed => _loop.ElapsedMilliseconds - StartTime;

    /// <summary>True for a handle made with a period.</summary>
    public bool Repeated => Period.HasValue;

    /// <summary>Puts the timer on the wheel and notes the start time.</summary>
    public void Start()
    {
        _timer.Start(_loop);
        StartTime = _loop.ElapsedMilliseconds;
    }

    /// <summary>Takes the timer off the wheel for good.</summary>
    public void Stop()
    {
        _timer.Arrived -= OnTimer;
        _timer.Stop(_loop);
    }

    /// <summary>Runs the action; <see cref="Invoked"/> is set only when it returns normally.</summary>
    public void OnTimer(Timer timer)
    {
        _action();
        Invoked = true;
    }
}
