// Keeps the running routines in start order and resumes those whose wait is over in each phase.
namespace Engine;

internal sealed class RoutineScheduler
{
    private readonly List<EngineRoutine> _running = new();
    private readonly Dictionary<Behaviour, List<EngineRoutine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    public EngineRoutine Start(Behaviour owner, System.Collections.IEnumerator body)
    {
        var routine = new EngineRoutine(owner, body);
        _running.Add(routine);
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<EngineRoutine>();
        list.Add(routine);
        routine.Resume();
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var r in list.ToArray()) r.Stop();
    }

    public void Forget(EngineRoutine routine)
    {
        _running.Remove(routine);
        if (_byOwner.TryGetValue(routine.Owner, out var list))
        {
            list.Remove(routine);
            if (list.Count == 0) _byOwner.Remove(routine.Owner);
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait for the next one.</summary>
    public void Run(RoutinePhase phase)
    {
        if (_running.Count == 0) return;
        foreach (var r in _running.ToArray())
            if (r.IsRunning && r.Ready(phase)) r.Resume();
    }
}
