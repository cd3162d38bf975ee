// The main-thread job pump: the one place where work from the network threads crosses over to the main thread.
using Engine;

namespace IO;

/// <summary>Queues callbacks from any thread and performs them on the main thread every DispatchInterval seconds.</summary>
public sealed class UiLoop : Behaviour
{
    // While no live pump exists, posts wait here for the next one. A process that runs the network and
    // never creates a pump would otherwise grow this without bound; past the limit posts are counted and dropped.
    const int HeldLimit = 10000;

    static readonly object Gate = new();
    static readonly Queue<Action?> Held = new();
    static int _dropped;
    static volatile UiLoop? _ins;

    readonly ioframework.BlockingCollection<Action?> _jobs = new();
    float _interval;
    double _nextPass;

    /// <summary>The interval a new pump starts with: network events reach scripts at most five times a second.</summary>
    public const float DefaultDispatchInterval = 0.2f;

    /// <summary>Seconds between two dispatch passes; read once, before the first frame (0 or less: every frame).</summary>
    public float DispatchInterval = DefaultDispatchInterval;

    /// <summary>The pump that receives every post: the last one created (left in place when it is destroyed).</summary>
    public static UiLoop? Ins => _ins;

    /// <summary>True from the pump's first frame until it is destroyed.</summary>
    public static bool Active { get; private set; }

    /// <summary>Queues a callback for the next dispatch pass; any thread, never performs it itself.</summary>
    public void Perform(Action? action) => _jobs.Add(action);

    /// <summary>Queues a callback on the live pump, or keeps it for the next pump while there is none.</summary>
    public static void Post(Action? action)
    {
        var ins = _ins;
        if (ins is null || ins.IsDestroyed)
        {
            lock (Gate)
            {
                ins = _ins;
                if (ins is null || ins.IsDestroyed)
                {
                    if (Held.Count < HeldLimit) Held.Enqueue(action);
                    else _dropped++;
                    return;
                }
            }
        }
        ins.Perform(action);
    }

    /// <summary>One dispatch pass: performs every queued callback, including those queued during the pass.</summary>
    public void OnDispatch()
    {
        while (_jobs.Take(out var action))
            action?.Invoke();
    }

    protected override void Awake()
    {
        int dropped;
        lock (Gate)
        {
            // What a destroyed predecessor never performed, then what waited for a pump, in posting order.
            var previous = _ins;
            if (previous is not null && previous.IsDestroyed)
                while (previous._jobs.Take(out var left)) _jobs.Add(left);
            while (Held.Count > 0) _jobs.Add(Held.Dequeue());
            dropped = _dropped;
            _dropped = 0;
            _ins = this;
        }
        if (dropped > 0)
            EngineLog.LogWarning(LuaFramework.HostEvents.CallbacksDropped.Line(dropped));
    }

    protected override void Start()
    {
        Active = true;
        _interval = DispatchInterval;
        _nextPass = EngineTime.UnscaledTimeAsDouble + _interval;
    }

    // Passes follow real time, not the scaled game clock: a game paused by a time scale of 0 must still hear
    // from its servers. The next pass is planned before this one runs, so when a callback throws (the engine
    // logs the exception with its stack) the schedule holds and the callbacks behind it run at the next pass.
    protected override void Update()
    {
        var now = EngineTime.UnscaledTimeAsDouble;
        if (now < _nextPass) return;
        _nextPass += _interval;
        if (_nextPass <= now) _nextPass = now + _interval;
        long start = Engine.Profiling.FrameTimings.Now();
        try { OnDispatch(); }
        finally { Engine.Profiling.FrameTimings.Add(Engine.Profiling.FramePhase.NetworkPump, start); }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_ins, this)) Active = false;
    }
}
