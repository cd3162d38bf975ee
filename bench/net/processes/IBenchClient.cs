// One side of a cross-process round-trip run, as the client process drives it.
namespace Pelmora.Bench.Net.Processes;

internal interface IBenchClient : IDisposable
{
    /// <summary>Keeps its requests in flight until the time is up, then lets the last ones come back; the
    /// number of round trips completed. Latencies go to <paramref name="latencies"/> when one is given.</summary>
    long Run(TimeSpan duration, LatencyHistogram? latencies);
}
