// The timer wheel against a binary-heap timer queue (PriorityQueue) doing the same work while N timers are
// pending: add a batch of short timers, remove half of them, expire the rest. The heap removes lazily (a
// cancelled flag skipped when popped), as heap timer queues do, since removing from the middle of a binary
// heap is a linear search.
using System.Diagnostics;
using ioframework;
using Enumerable = System.Linq.Enumerable;
using Timer = ioframework.Timer;

namespace Pelmora.Bench.Net;

internal static class TimerBench
{
    private const int Batch = 100_000;     // timers added, half removed, half expired per round
    private const int BatchSpan = 1_000;   // their dues, in ticks
    private const int Rounds = 5;
    private const int PendingFrom = 100_000;   // the pending population is due well after every round

    private sealed class HeapTimer(long expires)
    {
        public readonly long Expires = expires;
        public bool Cancelled;
    }

    private sealed record Costs(double AddNs, double RemoveNs, double ExpireNs)
    {
        public double Total => AddNs + RemoveNs + ExpireNs;
        public static Costs Best(IEnumerable<Costs> rounds) => rounds.MinBy(c => c.Total)!;
    }

    public static void Run()
    {
        Console.WriteLine($"timers: with N pending, add {Batch:N0} timers due within {BatchSpan} ticks, remove half, expire the rest (best of {Rounds})");
        Measure(1_000, quiet: true);    // warm both up so neither pays for the JIT
        var totals = new List<double>();
        foreach (var n in new[] { 1_000, 100_000, 1_000_000 })
        {
            var (wheel, heap) = Measure(n, quiet: false);
            totals.Add(wheel.Total);
            NetBench.Row($"N={n,9:N0} pending: add, ns per timer", wheel.AddNs, heap.AddNs, "ns", "");
            NetBench.Row($"N={n,9:N0} pending: remove, ns per timer", wheel.RemoveNs, heap.RemoveNs, "ns", "");
            NetBench.Row($"N={n,9:N0} pending: expire, ns per timer", wheel.ExpireNs, heap.ExpireNs, "ns", "");
            NetBench.Row($"N={n,9:N0} pending: all three, ns per timer", wheel.Total, heap.Total, "ns", n == 1_000_000 ? "goal <= 0.50x (2x faster)" : "");
        }
        Console.WriteLine($"  wheel cost per timer across N = 10^3, 10^5, 10^6: {string.Join(" / ", totals.Select(t => t.ToString("N1")))} ns (largest/smallest {totals.Max() / totals.Min():N2}x; flat is 1.00x)");
    }

    private static (Costs wheel, Costs heap) Measure(int pending, bool quiet)
    {
        var random = new Random(pending);
        var pendingDues = Enumerable.Range(0, pending).Select(_ => (long)PendingFrom + random.Next(1 << 20)).ToArray();
        var batches = Enumerable.Range(0, Rounds).Select(_ => Enumerable.Range(0, Batch).Select(_ => (long)random.Next(1, BatchSpan + 1)).ToArray()).ToArray();
        var wheel = Wheel(pendingDues, batches);
        var heap = Heap(pendingDues, batches);
        return (Costs.Best(wheel), Costs.Best(heap));
    }

    private static double Ns(long ticks, int count) => ticks * 1e9 / Stopwatch.Frequency / count;

    private static List<Costs> Wheel(long[] pendingDues, long[][] batches)
    {
        var wheel = new TimerManager();
        var fired = 0;
        Action<Timer> onFire = _ => fired++;
        foreach (var due in pendingDues)
        {
            var timer = new Timer((uint)due);
            timer.Arrived += onFire;
            wheel.Add(timer);
        }
        var costs = new List<Costs>();
        foreach (var dues in batches)
        {
            var timers = new Timer[dues.Length];
            for (var i = 0; i < dues.Length; i++)
            {
                timers[i] = new Timer((uint)dues[i]);
                timers[i].Arrived += onFire;
            }
            GC.Collect();
            fired = 0;
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < timers.Length; i++) wheel.Add(timers[i]);
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < timers.Length; i += 2) wheel.Remove(timers[i]);
            var t2 = Stopwatch.GetTimestamp();
            wheel.Update(wheel.Jiffies + BatchSpan);
            var t3 = Stopwatch.GetTimestamp();
            if (fired != timers.Length / 2) throw new InvalidOperationException($"wheel fired {fired} of {timers.Length / 2}");
            costs.Add(new Costs(Ns(t1 - t0, timers.Length), Ns(t2 - t1, timers.Length / 2), Ns(t3 - t2, timers.Length / 2)));
        }
        return costs;
    }

    private static List<Costs> Heap(long[] pendingDues, long[][] batches)
    {
        var queue = new PriorityQueue<HeapTimer, long>();
        long now = 0;
        var fired = 0;
        // Each firing calls a callback, as the wheel's timers do.
        Action<HeapTimer> onFire = _ => fired++;
        foreach (var due in pendingDues) queue.Enqueue(new HeapTimer(due), due);
        var costs = new List<Costs>();
        foreach (var dues in batches)
        {
            var timers = new HeapTimer[dues.Length];
            for (var i = 0; i < dues.Length; i++) timers[i] = new HeapTimer(now + dues[i]);
            GC.Collect();
            fired = 0;
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < timers.Length; i++) queue.Enqueue(timers[i], timers[i].Expires);
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < timers.Length; i += 2) timers[i].Cancelled = true;
            var t2 = Stopwatch.GetTimestamp();
            // Advanced tick by tick like the wheel, popping every timer that is due.
            for (var end = now + BatchSpan; now <= end; now++)
            {
                while (queue.TryPeek(out var timer, out var expires) && expires <= now)
                {
                    queue.Dequeue();
                    if (!timer.Cancelled) onFire(timer);
                }
            }
            var t3 = Stopwatch.GetTimestamp();
            if (fired != timers.Length / 2) throw new InvalidOperationException($"heap fired {fired} of {timers.Length / 2}");
            costs.Add(new Costs(Ns(t1 - t0, timers.Length), Ns(t2 - t1, timers.Length / 2), Ns(t3 - t2, timers.Length / 2)));
        }
        return costs;
    }
}
