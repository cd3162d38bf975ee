// The main-thread job pump: the one place where work from the network threads crosses over to the main thread.
using Engine;

namespace IO;

/// <summary>Queues callbacks from any thread and performs them on the main thread every DispatchInterval seconds.</summary>
public sealed class UiLoop : Behaviour
{
    // While no live pump exists, posts wait here for the next one. A process that runs the network and
    // never creates a pump would otherwise grow this without bound; past the limit posts are counted and dropped.
    private const int HeldLimit = 10000;

    private static readonly object s_gate = new();
    private static readonly Queue<Action?> s_held = new();
    private static int s_dropped;
    private static volatile UiLoop? s_ins;

    private readonly ioframework.BlockingCollection<Action?> _jobs = new();
    private float _interval;
    private double _nextPass;

    /// <summary>The interval a new pump starts with: network events reach scripts at most five times a second.</summary>
    public const float DefaultDispatchInterval = 0.2f;

    /// <summary>Seconds between two dispatch passes; read once, before the first frame (0 or less: every frame).</summary>
    public float DispatchInterval = DefaultDispatchInterval;

    /// <summary>The pump that receives every post: the last one created (left in place when it is destroyed).</summary>
    public static UiLoop? Ins => s_ins;

    /// <summary>True from the pump's first frame until it is destroyed.</summary>
    public static bool Active { get; private set; }

    /// <summary>Queues a callback for the next dispatch pass; any thread, never performs it itself.</summary>
    public void Perform(Action? action) => _jobs.Add(action);

    /// <summary>Queues a callback on the live pump, or keeps it for the next pump while there is none.</summary>
    public static void Post(Action? action)
    {
        var ins = s_ins;
        if (ins is null || ins.IsDestroyed)
        {
            lock (s_gate)
            {
                ins = s_ins;
                if (ins is null || ins.IsDestroyed)
                {
                    if (s_held.Count < HeldLimit) s_held.Enqueue(action);
                    else s_dropped++;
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
        lock (s_gate)
        {
            // What a destroyed predecessor never performed, then what waited for a pump, in posting order.
            var previous = s_ins;
            if (previous is not null && previous.IsDestroyed)
                while (previous._jobs.Take(out var left)) _jobs.Add(left);
            while (s_held.Count > 0) _jobs.Add(s_held.Dequeue());
            dropped = s_dropped;
            s_dropped = 0;
            s_ins = this;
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
        if (ReferenceEquals(s_ins, this)) Active = false;
    }
}
