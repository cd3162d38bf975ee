// The network loop: owns the timer wheel, steps coroutines and performs queued jobs in bounded slices.
// With nothing to do it sleeps until a job arrives or the timer wheel has work (a timer due, or a cascade of
// its upper levels), instead of waking every period: an idle client costs next to no CPU. While a coroutine
// lives, the loop still passes every period, because coroutines are stepped once per pass.
using System.Diagnostics;

namespace ioframework;

/// <summary>The one event loop of the process; every network object belongs to the thread that runs it.</summary>
public sealed class Loop
{
    private volatile bool _quit;
    private readonly Stopwatch _watch = new();
    private readonly Func<long>? _clock;
    private readonly CoroutineScheduler? _coroutines;
    private readonly BlockingCollection<IJob> _workingQueue = new();
    private int _running;
    private int _threadId;
    private long _passes;

    /// <summary>The timer wheel, advanced once per pass to the loop's clock.</summary>
    public readonly TimerManager TimerMgr = new();

    /// <summary>Length in ms of one pass's job slice and the longest single wait for a job.</summary>
    public int Period = 10;

    /// <summary>The longest an idle loop sleeps, in ms: a Stop set from another thread than the loop's (not
    /// through a job, which wakes it) is seen within this time.</summary>
    public const int MaxIdleWait = 1000;

    /// <summary>The one loop of the process.</summary>
    public static readonly Loop Ins = new();

    private Loop() { }

    // A loop with its own clock and coroutines, so tests can drive passes and timers with explicit ticks.
    internal Loop(Func<long> clock)
    {
        _clock = clock;
        _coroutines = new CoroutineScheduler(new Scheduler(this));
    }

    // The coroutines this loop steps: its own for a test loop, the process's for the process loop.
    internal CoroutineScheduler Coroutines => _coroutines ?? CoroutineScheduler.Ins;

    /// <summary>Milliseconds on the loop's clock: 0 before <see cref="Run"/>, frozen after it returns.</summary>
    public long ElapsedMilliseconds => _clock?.Invoke() ?? _watch.ElapsedMilliseconds;

    // Passes made so far: how often the loop woke, which an idle loop keeps low.
    internal long Passes => Interlocked.Read(ref _passes);

    /// <summary>True on the thread that runs the loop, while it runs.</summary>
    internal bool IsLoopThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _threadId);

    /// <summary>The number of jobs waiting.</summary>
    public int Jobs => _workingQueue.Count;

    /// <summary>Queues a job; any thread.</summary>
    public void Enqueue(IJob w) => _workingQueue.Add(w);

    /// <summary>Queues a parameterless callback; any thread.</summary>
    public void Enqueue(Action proc) => _workingQueue.Add(new Job(proc));

    /// <summary>Queues a parameterless callback; any thread.</summary>
    public void Perform(Action action) => _workingQueue.Add(new Job(action));

    /// <summary>Queues a one-argument callback with its argument; any thread.</summary>
    public void Enqueue<T>(Action<T> proc, T param) => _workingQueue.Add(new Job<T>(proc, param));

    /// <summary>Queues a one-argument callback with its argument; any thread.</summary>
    public void Perform<T>(Action<T> action, T param) => _workingQueue.Add(new Job<T>(action, param));

    /// <summary>Starts a timer on the wheel; loop thread only.</summary>
    public void QueueTimer(Timer timer) => TimerMgr.Add(timer);

    /// <summary>Stops a timer on the wheel; loop thread only.</summary>
    public void DequeueTimer(Timer timer) => TimerMgr.Remove(timer);

    /// <summary>Asks the loop to end after the current pass and a final drain of the queue.</summary>
    public void Stop() => _quit = true;

    /// <summary>The loop body; runs on the loop thread until <see cref="Stop"/> and then drains the queue.</summary>
    public void Run()
    {
        // Two threads running one loop would touch the wheel and every session concurrently.
        if (Interlocked.Exchange(ref _running, 1) == 1)
            throw new InvalidOperationException("The loop is already running on another thread.");
        _threadId = Environment.CurrentManagedThreadId;
        _watch.Start();
        try
        {
            while (!_quit)
            {
                TimerMgr.Update(ElapsedMilliseconds);
                Coroutines.Update();
                RunSlice();
                Interlocked.Increment(ref _passes);
            }
            // The drain is guarded like a pass: a throwing job must not end the loop thread (and with
            // it the process) while other jobs still wait to be performed.
            while (_workingQueue.TryTake(out var job, 10 * Period)) Perform(job);
        }
        finally
        {
            _watch.Stop();
            _threadId = 0;
            Volatile.Write(ref _running, 0);
        }
    }

    private void RunSlice()
    {
        if (!_workingQueue.TryTake(out var job, IdleWait())) return;
        // The first job may come after a long sleep: the wheel is brought to now before it, so that what fell
        // due meanwhile fires first and a timer the job starts counts from now, not from when the sleep began.
        var start = ElapsedMilliseconds;
        TimerMgr.Update(start);
        while (true)
        {
            Perform(job);
            if (ElapsedMilliseconds - start >= Period || !_workingQueue.TryTake(out job, Period)) return;
        }
    }

    // How long the first wait of a slice may last: until the timer wheel's next work, or one period while
    // coroutines live.
    private int IdleWait()
    {
        if (!Coroutines.Idle) return Period;
        var quiet = TimerMgr.QuietTicks(MaxIdleWait);
        return (int)Math.Clamp(TimerMgr.Jiffies + quiet - ElapsedMilliseconds, 0, MaxIdleWait);
    }

    private static void Perform(IJob job)
    {
        try
        {
            job.Do();
        }
        catch (Exception e)
        {
            Logger.Ins.Write(NetEvents.JobFailed, e.Message, e.StackTrace);
        }
    }
}
