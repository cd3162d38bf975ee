// Starts the one loop thread of the process for programs that have no launcher of their own
// (the demo server, tests, benchmarks).
namespace ioframework;

/// <summary>Runs <see cref="Loop.Ins"/> on a background thread, started at most once per process.</summary>
public static class LoopThread
{
    private static int _started;

    /// <summary>Starts the loop thread unless it already runs; true when this call started it.</summary>
    public static bool EnsureStarted()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return false;
        var thread = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network loop" };
        thread.Start();
        return true;
    }
}
