// The shared pool of send operation records used by every session.
using System.Net.Sockets;

namespace ioframework;

/// <summary>Reuses send operation records across sessions, keeping at most 128 idle ones.</summary>
public sealed class SocketAsyncEventArgsPool
{
    /// <summary>The most idle records kept.</summary>
    public const int Capacity = 128;

    private readonly ConcurrentStack<SocketAsyncEventArgs> _stack = new();

    /// <summary>The pool of the process.</summary>
    public static readonly SocketAsyncEventArgsPool Ins = new();

    internal SocketAsyncEventArgsPool() { }

    internal int Count => _stack.Count;

    /// <summary>An idle record, or a new one when none is idle.</summary>
    public SocketAsyncEventArgs Pop() => _stack.TryPop(out var args) ? args : new SocketAsyncEventArgs();

    /// <summary>Clears a record and keeps it, or disposes it when the pool is full.</summary>
    public void Push(SocketAsyncEventArgs args)
    {
        args.UserToken = null;
        args.BufferList = null;
        if (_stack.Count >= Capacity)
        {
            args.Dispose();
            return;
        }
        _stack.Push(args);
    }
}
