// Counting what a piece of code allocates on the calling thread, robust to the runtime's own one-off work.
namespace Net.Tests;

internal static class Allocations
{
    /// <summary>The fewest bytes one of <paramref name="rounds"/> runs of <paramref name="round"/> allocated on this
    /// thread. Code that allocates in steady use does so in every round; the runtime allocates on the thread only
    /// now and then (a method moved to its optimised code, the shared array pool trimmed at a collection), which a
    /// single round may catch when the machine is busy, but not all of them.</summary>
    public static long LeastOf(int rounds, Action round)
    {
        var least = long.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
