// Units of work queued for the loop thread: a parameterless callback, or a callback with its argument.
namespace ioframework;

/// <summary>Something the loop thread performs.</summary>
public interface IJob
{
    /// <summary>Performs the work.</summary>
    void Do();
}

/// <summary>A job that calls a parameterless callback.</summary>
public readonly record struct Job(Action Procedure) : IJob
{
    /// <summary>Calls <see cref="Procedure"/>.</summary>
    public void Do() => Procedure();
}

/// <summary>A job that calls a one-argument callback with a stored argument.</summary>
public readonly record struct Job<T>(Action<T> Procedure, T Param) : IJob
{
    /// <summary>Calls <see cref="Procedure"/> with <see cref="Param"/>.</summary>
    public void Do() => Procedure(Param);
}
