// CPU time of one thread of this process, read from /proc: what an idle thread costs, whatever the other
// tests running in parallel do meanwhile.
namespace Net.Tests;

internal static class ThreadCpu
{
    /// <summary>The calling thread's id in the kernel, for <see cref="Of"/> read later from another thread.</summary>
    public static int CurrentId() => int.Parse(Path.GetFileName(new DirectoryInfo("/proc/thread-self").LinkTarget!));

    /// <summary>User and system CPU time the thread has used so far.</summary>
    public static TimeSpan Of(int threadId)
    {
        var stat = File.ReadAllText($"/proc/self/task/{threadId}/stat");
        // Fields after the command name, which is in parentheses and may hold blanks: utime and stime are 12th and 13th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11]) + long.Parse(fields[12]);
        return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond);
    }

    // USER_HZ, which the kernel has reported /proc times in since Linux 2.6 on every architecture we run on.
    private const int ClockTicksPerSecond = 100;
}
