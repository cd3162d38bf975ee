// Round-trip times counted in fixed buckets, so recording a latency allocates nothing and the figures of a
// run of millions of requests take a few megabytes at most.
using System.Diagnostics;

namespace Pelmora.Bench.Net.Processes;

/// <summary>Counts latencies in 100 ns buckets up to 100 ms (longer ones fall in the last bucket).</summary>
internal sealed class LatencyHistogram
{
    private const double BucketSeconds = 100e-9;
    private readonly int[] _counts = new int[1_000_001];
    private readonly double _ticksPerBucket = Stopwatch.Frequency * BucketSeconds;

    public long Count { get; private set; }

    public void Add(long ticks)
    {
        var bucket = (long)(ticks / _ticksPerBucket);
        _counts[Math.Min(bucket, _counts.Length - 1)]++;
        Count++;
    }

    /// <summary>The latency in microseconds below which <paramref name="q"/> of the recorded ones lie.</summary>
    public double QuantileUs(double q)
    {
        if (Count == 0) return 0;
        var rank = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 0.5) * BucketSeconds * 1e6;
        }
        return _counts.Length * BucketSeconds * 1e6;
    }
}
