// The timer wheel against a binary heap of timers (removal by index, as heap timer queues with cancellation
// do) doing the same work while N timers are pending. The pending timers' due times are spread over every
// level of the wheel, and the run starts just before the tick at which the top level cascades, so while it
// advances pending timers are cascaded level by level and the nearer ones are reached and fire. Each round
// adds a batch of short timers (due over the first three levels), removes every other one, then advances
// the clock in loop-sized steps. Cost per timer = all the work / (batch timers + pending timers fired).
// Each phase of each round reports its fastest of several whole runs: the machine is shared, and the
// fastest is the one least disturbed, for the wheel and the heap alike.
using System.Diagnostics;
using ioframework;
using Timer = ioframework.Timer;

namespace Pelmora.Bench.Net;

internal static class TimerBench
{
    private const int Batch = 50_000;           // short timers added per round, half removed, half expiring
    private const int Span = 1 << 18;           // ticks advanced per round; the batch is due within it
    private const int Rounds = 4;               // 2^20 ticks in all, across a top-level cascade
    private const int Step = 16;                // ticks per Update, as the loop advances the wheel per pass
    private const int Repeats = 5;              // whole runs per side; each phase's fastest is reported
    private const long StartTick = (1L << 26) - (1L << 19);   // half a run before the top level's cascade

    private sealed record Costs(double AddNs, double RemoveNs, double ExpireNs, double TotalNs, long PendingFired, double BytesPerTimer);

    /// <summary>Stopwatch ticks of one round's three phases, how many pending timers fired in it, and the bytes it allocated.</summary>
    private readonly record struct Round(long Add, long Remove, long Expire, long PendingFired, long Allocated);

    public static void Run()
    {
        Console.WriteLine($"timers: N pending due over all five levels; {Rounds} rounds of: add {Batch:N0} timers due within {Span:N0} ticks, remove half, advance {Span:N0} ticks in steps of {Step}; the run crosses the top level's cascade (fastest of {Repeats} runs per phase)");
        Measure(1_000);   // warm both up so neither pays for the JIT
        var totals = new List<double>();
        foreach (var n in new[] { 1_000, 10_000, 100_000, 1_000_000 })
        {
            var (wheel, heap) = Measure(n);
            totals.Add(wheel.TotalNs);
            NetBench.Row($"N={n,9:N0}: add, ns per timer", wheel.AddNs, heap.AddNs, "ns", "");
            NetBench.Row($"N={n,9:N0}: remove, ns per timer", wheel.RemoveNs, heap.RemoveNs, "ns", "");
            NetBench.Row($"N={n,9:N0}: advance, ns per timer fired", wheel.ExpireNs, heap.ExpireNs, "ns", $"({wheel.PendingFired:N0} pending fired)");
            NetBench.Row($"N={n,9:N0}: all, ns per timer", wheel.TotalNs, heap.TotalNs, "ns", n == 1_000_000 ? "goal <= 0.50x (2x faster)" : "");
            Console.WriteLine($"  N={n,9:N0}: the wheel allocated {wheel.BytesPerTimer:N1} bytes per timer after the first round");
        }
        Console.WriteLine($"  wheel cost per timer across N = 10^3 .. 10^6: {string.Join(" / ", totals.Select(t => t.ToString("N1")))} ns (largest/smallest {totals.Max() / totals.Min():N2}x; goal <= 1.30x)");
    }

    private static (Costs wheel, Costs heap) Measure(int pending)
    {
        var random = new Random(pending);
        var pendingDues = new uint[pending];
        for (var i = 0; i < pending; i++) pendingDues[i] = DueAtLevel(random, i % 5);
        var batches = new uint[Rounds][];
        for (var r = 0; r < Rounds; r++)
        {
            batches[r] = new uint[Batch];
            for (var i = 0; i < Batch; i++) batches[r][i] = DueAtLevel(random, i % 3) % Span + 1;
        }
        var wheel = new List<Round[]>();
        var heap = new List<Round[]>();
        for (var repeat = 0; repeat < Repeats; repeat++)
        {
            wheel.Add(Wheel(pendingDues, batches));
            heap.Add(Heap(pendingDues, batches));
            for (var r = 0; r < Rounds; r++)
                if (wheel[^1][r].PendingFired != heap[^1][r].PendingFired)
                    throw new InvalidOperationException($"round {r}: wheel fired {wheel[^1][r].PendingFired} pending timers, heap {heap[^1][r].PendingFired}");
        }
        return (Summarise(wheel), Summarise(heap));
    }

    private static Costs Summarise(List<Round[]> repeats)
    {
        long add = 0, remove = 0, expire = 0, firedPending = 0, allocated = 0, steadyTimers = 0;
        for (var r = 0; r < Rounds; r++)
        {
            // In steady use, after the first round has filled the wheel's pool.
            if (r > 0)
            {
                allocated += repeats[^1][r].Allocated;
                steadyTimers += Batch + repeats[^1][r].PendingFired;
            }
            add += repeats.Min(x => x[r].Add);
            remove += repeats.Min(x => x[r].Remove);
            expire += repeats.Min(x => x[r].Expire);
            firedPending += repeats[0][r].PendingFired;
        }
        const long batch = (long)Rounds * Batch;
        return new Costs(Ns(add, batch), Ns(remove, batch / 2), Ns(expire, batch / 2 + firedPending),
            Ns(add + remove + expire, batch + firedPending), firedPending, (double)allocated / steadyTimers);
    }

    // A due time in the range of one level: 1..255, 256..2^14-1, 2^14..2^20-1, 2^20..2^26-1, 2^26..2^32-1.
    private static uint DueAtLevel(Random random, int level)
    {
        long low = level == 0 ? 1 : 1L << (2 + 6 * level), high = level == 4 ? uint.MaxValue : (1L << (8 + 6 * level)) - 1;
        return (uint)random.NextInt64(low, high + 1);
    }

    private static double Ns(long ticks, long count) => count == 0 ? 0 : ticks * 1e9 / Stopwatch.Frequency / count;

    private static Round[] Wheel(uint[] pendingDues, uint[][] batches)
    {
        var wheel = new TimerManager();
        wheel.Update(StartTick - 1);
        long fired = 0;
        Action<Timer> onFire = _ => fired++;
        foreach (var due in pendingDues)
        {
            var timer = new Timer(due);
            timer.Arrived += onFire;
            wheel.Add(timer);
        }
        var rounds = new List<Round>();
        foreach (var dues in batches)
        {
            var timers = new Timer[dues.Length];
            for (var i = 0; i < dues.Length; i++)
            {
                timers[i] = new Timer(dues[i]);
                timers[i].Arrived += onFire;
            }
            GC.Collect();
            fired = 0;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < timers.Length; i++) wheel.Add(timers[i]);
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < timers.Length; i += 2) wheel.Remove(timers[i]);
            var t2 = Stopwatch.GetTimestamp();
            for (long end = wheel.Jiffies + Span; wheel.Jiffies < end;) wheel.Update(Math.Min(wheel.Jiffies + Step, end) - 1);
            var t3 = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (fired < timers.Length / 2) throw new InvalidOperationException($"wheel fired {fired} of {timers.Length / 2} batch timers");
            rounds.Add(new Round(t1 - t0, t2 - t1, t3 - t2, fired - timers.Length / 2, bytes));
        }
        return rounds.ToArray();
    }

    private static Round[] Heap(uint[] pendingDues, uint[][] batches)
    {
        var heap = new BinaryHeap();
        long now = StartTick;
        long fired = 0;
        Action<HeapTimer> onFire = _ => fired++;
        foreach (var due in pendingDues) heap.Add(new HeapTimer(now + due, onFire));
        var rounds = new List<Round>();
        foreach (var dues in batches)
        {
            var timers = new HeapTimer[dues.Length];
            for (var i = 0; i < dues.Length; i++) timers[i] = new HeapTimer(now + dues[i], onFire);
            GC.Collect();
            fired = 0;
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < timers.Length; i++) heap.Add(timers[i]);
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < timers.Length; i += 2) heap.Remove(timers[i]);
            var t2 = Stopwatch.GetTimestamp();
            // The same passes as the wheel's: each pops every timer due by the end of its step.
            for (var end = now + Span; now < end;)
            {
                now = Math.Min(now + Step, end);
                while (heap.Count > 0 && heap.Min.Expires < now)
                {
                    var timer = heap.PopMin();
                    timer.Callback(timer);
                }
            }
            var t3 = Stopwatch.GetTimestamp();
            if (fired < timers.Length / 2) throw new InvalidOperationException($"heap fired {fired} of {timers.Length / 2} batch timers");
            rounds.Add(new Round(t1 - t0, t2 - t1, t3 - t2, fired - timers.Length / 2, 0));
        }
        return rounds.ToArray();
    }

    private sealed class HeapTimer(long expires, Action<HeapTimer> callback)
    {
        public readonly long Expires = expires;
        public readonly Action<HeapTimer> Callback = callback;
        public int Index = -1;
    }

    /// <summary>A binary min-heap on due time whose timers know their index, so a timer is removed in O(log n).</summary>
    private sealed class BinaryHeap
    {
        private HeapTimer[] _items = new HeapTimer[1024];
        public int Count { get; private set; }
        public HeapTimer Min => _items[0];

        public void Add(HeapTimer timer)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            Place(timer, Count++);
            SiftUp(timer.Index);
        }

        public HeapTimer PopMin()
        {
            var min = _items[0];
            Remove(min);
            return min;
        }

        public void Remove(HeapTimer timer)
        {
            var index = timer.Index;
            var last = _items[--Count];
            _items[Count] = null!;
            timer.Index = -1;
            if (index == Count) return;
            Place(last, index);
            SiftDown(index);
            SiftUp(last.Index);
        }

        private void Place(HeapTimer timer, int index)
        {
            _items[index] = timer;
            timer.Index = index;
        }

        private void SiftUp(int index)
        {
            var timer = _items[index];
            while (index > 0)
            {
                var parent = (index - 1) / 2;
                if (_items[parent].Expires <= timer.Expires) break;
                Place(_items[parent], index);
                index = parent;
            }
            Place(timer, index);
        }

        private void SiftDown(int index)
        {
            var timer = _items[index];
            while (true)
            {
                var child = 2 * index + 1;
                if (child >= Count) break;
                if (child + 1 < Count && _items[child + 1].Expires < _items[child].Expires) child++;
                if (_items[child].Expires >= timer.Expires) break;
                Place(_items[child], index);
                index = child;
            }
            Place(timer, index);
        }
    }
}
