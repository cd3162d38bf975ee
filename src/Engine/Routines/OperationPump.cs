namespace Engine;

/// <summary>Polls pending operations once per frame and finishes those that are done.</summary>
internal sealed class OperationPump
{
    private readonly List<AsyncOperation> _pending = new();

    public void Add(AsyncOperation op) { lock (_pending) _pending.Add(op); }

    public void Run()
    {
        AsyncOperation[] snapshot;
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            snapshot = _pending.ToArray();
        }
        foreach (var op in snapshot)
        {
            bool done;
            try { done = op.Poll(); }
            catch (Exception e) { EngineLog.Write(EngineEvents.OperationPollFailed, e, op.GetType().Name); done = true; }
            if (!done) continue;
            lock (_pending) _pending.Remove(op);
            op.Finish();
        }
    }

    public int Count { get { lock (_pending) return _pending.Count; } }

    /// <summary>Waits, at most <paramref name="timeout"/>, until some pending operation's work on another thread has
    /// ended, when every pending operation waits for such work; at once when none is pending or one will finish
    /// by frames alone.</summary>
    public void WaitForWork(TimeSpan timeout)
    {
        Task[] work;
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            work = new Task[_pending.Count];
            for (int i = 0; i < work.Length; i++)
            {
                if (_pending[i].Work is not { IsCompleted: false } task) return;
                work[i] = task;
            }
        }
        Task.WaitAny(work, timeout);
    }
}
