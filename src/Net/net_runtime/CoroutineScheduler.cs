// Keeps the live coroutines and steps each once per loop pass; provides millisecond waits.
using System.Collections;

namespace ioframework;

/// <summary>The coroutines of the loop; loop thread only.</summary>
public sealed class CoroutineScheduler
{
    private readonly LinkedList<Coroutine> _coroutines = new();
    private readonly LinkedList<Coroutine> _comming = new();
    private readonly LinkedList<Coroutine> _dead = new();
    private readonly Scheduler _scheduler;

    /// <summary>The coroutines stepped by the process loop.</summary>
    public static readonly CoroutineScheduler Ins = new(new Scheduler());

    internal CoroutineScheduler(Scheduler scheduler) => _scheduler = scheduler;

    internal int Live => _coroutines.Count;

    /// <summary>True when no coroutine is live or waiting for its first step: a pass would step none.</summary>
    internal bool Idle => _coroutines.Count == 0 && _comming.Count == 0;

    /// <summary>Starts a coroutine over <paramref name="fun"/>(<paramref name="arg"/>); its first step comes at the next pass.</summary>
    public Coroutine StartCoroutine(Func<List<object>, IEnumerator> fun, List<object> arg)
    {
        var coroutine = new Coroutine(fun, arg);
        _comming.AddLast(coroutine);
        return coroutine;
    }

    /// <summary>Starts a coroutine over <paramref name="fun"/>; its first step comes at the next pass.</summary>
    public Coroutine StartCoroutine(Func<IEnumerator> fun)
    {
        var coroutine = new Coroutine(fun);
        _comming.AddLast(coroutine);
        return coroutine;
    }

    /// <summary>Stops a coroutine; it is removed at the next pass.</summary>
    public void StopCoroutine(Coroutine coroutine) => _dead.AddLast(coroutine);

    /// <summary>One pass: admits new coroutines, drops dead ones and steps every live one once.</summary>
    public void Update()
    {
        foreach (var dead in _dead) _coroutines.Remove(dead);
        foreach (var dead in _dead) _comming.Remove(dead);
        foreach (var coming in _comming) _coroutines.AddLast(coming);
        _dead.Clear();
        _comming.Clear();
        foreach (var coroutine in _coroutines)
        {
            if (!coroutine.Update()) _dead.AddLast(coroutine);
        }
    }

    /// <summary>A routine to yield that finishes <paramref name="period"/> ms after its first step.</summary>
    public IEnumerator Wait(uint period)
    {
        var waiting = true;
        Action? done = null;
        // The action takes its own entry out of the scheduler when it fires, so finished waits do not
        // pile up in the table for the life of the process.
        done = () =>
        {
            waiting = false;
            _scheduler.Stop(done!);
        };
        _scheduler.Invoke(done, period);
        while (waiting) yield return true;
    }
}
