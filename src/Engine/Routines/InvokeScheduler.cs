// Delayed and repeating calls of a behaviour's parameterless method by name, on scaled time.
using System.Reflection;

namespace Engine;

/// <summary>
/// Holds delayed calls in one list and fires the due ones from Run, measured against
/// EngineTime.TimeAsDouble. Add looks the method up once and stores its due time, while Cancel and
/// IsPending match entries by owner reference and, unless the name is null, by method name. Run
/// walks a snapshot, so an invoked method may itself add or cancel calls; the Cancelled flag
/// carries a cancellation into that snapshot.
/// </summary>
internal sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public required Behaviour Owner;
        public required MethodInfo Method;
        public required double Due;
        public required float Rate;
        public bool Cancelled;
    }

    private readonly List<Pending> _pending = new();

    public void Add(Behaviour owner, string methodName, float delay, float rate)
    {
        var method = MessageTargets.FindParameterless(owner.GetType(), methodName);
        if (method is null)
        {
            EngineLog.Write(EngineEvents.InvokeTargetMissing, owner.GetType().Name, methodName);
            return;
        }
        _pending.Add(new Pending { Owner = owner, Method = method, Due = EngineTime.TimeAsDouble + Math.Max(0, delay), Rate = rate });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var p in _pending)
            if (ReferenceEquals(p.Owner, owner) && (methodName is null || p.Method.Name == methodName)) p.Cancelled = true;
        _pending.RemoveAll(p => p.Cancelled);
    }

    public bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && ReferenceEquals(p.Owner, owner) && (methodName is null || p.Method.Name == methodName)) return true;
        return false;
    }

    /// <summary>Calls every due method once; a repeating call is rescheduled by its rate.</summary>
    public void Run()
    {
        if (_pending.Count == 0) return;
        double now = EngineTime.TimeAsDouble;
        foreach (var p in _pending.ToArray())
        {
            if (p.Cancelled || p.Due > now) continue;
            if (p.Owner.IsDestroyed) { p.Cancelled = true; continue; }
            // An inactive owner keeps its entry and its Due, so an overdue call fires in the first
            // Run after the object is active again.
            if (!p.Owner.SceneObject.ActiveInHierarchy) continue;
            if (p.Rate > 0)
            {
                p.Due += p.Rate;
                // Missed repeats are dropped, not caught up: with Due 1, Rate 0.5 and now 3, Due
                // becomes 1.5, still past, and so 3.5.
                if (p.Due <= now) p.Due = now + p.Rate;
            }
            else p.Cancelled = true;
            try { p.Method.Invoke(p.Owner, null); }
            catch (TargetInvocationException e) { EngineLog.Write(EngineEvents.InvokedMethodFailed, e.InnerException ?? e, p.Owner.GetType().Name, p.Method.Name); }
        }
        _pending.RemoveAll(p => p.Cancelled);
    }
}
