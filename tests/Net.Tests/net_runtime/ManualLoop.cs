// A loop whose clock the test sets by hand, with its own scheduler and coroutines, driven tick by tick.
using ioframework;

namespace Net.Tests.net_runtime;

/// <summary>Explicit-tick driver of a private loop's wheel, scheduler and coroutines.</summary>
internal sealed class ManualLoop
{
    public long Now;
    public readonly Loop Loop;
    public readonly Scheduler Scheduler;
    public readonly CoroutineScheduler Coroutines;

    public ManualLoop()
    {
        Loop = new Loop(() => Now);
        Scheduler = new Scheduler(Loop);
        Coroutines = Loop.Coroutines;
    }

    /// <summary>Sets the clock to <paramref name="time"/> and advances the wheel to it.</summary>
    public void AdvanceTo(long time)
    {
        Now = time;
        Loop.TimerMgr.Update(time);
    }

    /// <summary>One pass as the loop makes it: timers to <paramref name="time"/>, then one coroutine step.</summary>
    public void Pass(long time)
    {
        AdvanceTo(time);
        Coroutines.Update();
    }
}
