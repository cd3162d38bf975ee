// Units of work queued for the loop thread: a parameterless callback, or a callback with its argument.
namespace ioframework;

/// <summary>A job that calls a parameterless callback.</summary>
public readonly record struct Job(Action Procedure) : IJob
{
    public void Do() => Procedure();
}

/// <summary>A job that calls a one-argument callback with a stored argument.</summary>
public readonly record struct Job<T>(Action<T> Procedure, T Param) : IJob
{
    public void Do() => Procedure(Param);
}
