// A last-in first-out stack for pools shared between threads: the platform's lock-free stack under the name
// this library's callers use.
namespace ioframework;

/// <summary>Thread-safe LIFO stack; any thread.</summary>
public sealed class ConcurrentStack<T> : System.Collections.Concurrent.ConcurrentStack<T>;
