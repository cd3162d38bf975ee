// An engine operation that finishes later (bundle opening, asset loading, scene loading, web requests).
// Routines can yield it; Completed callbacks run on the main thread during the frame it finishes.
namespace Engine;

public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Called on the main thread when the operation finishes; added after that, it is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Asked once per frame on the main thread until it returns true; finishing work happens here.</summary>
    internal virtual bool Poll() => true;

    /// <summary>The work on another thread the operation waits for, if any: until it ends, frames alone do not finish it.</summary>
    internal virtual Task? Work => null;

    internal void Finish()
    {
        if (IsDone) return;
        Progress = 1;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)h)(this); }
            catch (Exception e) { EngineLog.Write(EngineEvents.OperationHandlerFailed, e); }
        }
    }

    /// <summary>Registers the operation with the frame loop, which polls it every frame until it finishes.</summary>
    internal void Begin() => World.Current.Operations.Add(this);
}

/// <summary>Work for an operation that runs on a pool thread; the operation takes the result over on the main thread.</summary>
internal sealed class PoolWork<T>(Func<T> work)
{
    private readonly Task<T> _task = Task.Run(work);

    /// <summary>True once the work has ended; then exactly one of Result and Error is meaningful.</summary>
    public bool IsCompleted => _task.IsCompleted;
    public Task Task => _task;
    public T Result => _task.Result;
    public Exception? Error => _task.IsFaulted ? _task.Exception!.GetBaseException() : null;
}
