// Deferred destruction: objects destroyed during a frame go at the end of it (or when their delay is up).
namespace Engine;

internal sealed class DestructionQueue
{
    private readonly List<(EngineObject Target, double Due)> _pending = new();

    public void Schedule(EngineObject target, float delay) => _pending.Add((target, EngineTime.TimeAsDouble + Math.Max(0, delay)));

    /// <summary>Destroys every object whose time has come, in the order they were destroyed.</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        double now = EngineTime.TimeAsDouble;
        var due = new List<EngineObject>();
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due > now) continue;
            due.Add(_pending[i].Target);
            _pending.RemoveAt(i--);
        }
        foreach (var obj in due)
        {
            if (obj.IsDestroyed) continue;
            try { obj.DestroyNow(); }
            catch (Exception e) { EngineLog.Write(EngineEvents.DestroyFailed, e, obj.Name); }
        }
    }
}
