// Starts the one loop thread of the process (for the host's launcher as for the demo server, tests and
// benchmarks), and has the platform run socket completions on its socket engine's own thread.
namespace ioframework;

/// <summary>Runs <see cref="Loop.Ins"/> on a background thread, started at most once per process.</summary>
public static class LoopThread
{
    /// <summary>The runtime's switch for running socket completions on the thread that polls the sockets.</summary>
    private const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private static int s_started;

    /// <summary>Starts the loop thread unless it already runs; true when this call started it.</summary>
    public static bool EnsureStarted()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 1) return false;
        PreferInlineCompletions();
        var thread = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network loop" };
        thread.Start();
        return true;
    }

    // A session's completion handlers only frame bytes and post them to the loop; they never block. Run on the
    // socket engine's thread, a message reaches the loop in one hop instead of two (through a pool worker, whose
    // wake-up and spinning cost more than the handler itself: with one request in flight, about twice the
    // latency and a core of CPU). The runtime reads the switch when the first asynchronous socket operation of
    // the process starts, which the loop thread's start precedes in every program here; an explicit setting in
    // the environment (0 to keep the pool) is left as it is. Other async socket users of the process (the web
    // loader) then continue on that thread too; they only copy what arrived and must not block there either.
    private static void PreferInlineCompletions()
    {
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) == null)
            Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
    }
}
