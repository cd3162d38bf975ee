// The timer wheel against a binary heap of timers (removal by index, as heap timer queues with cancellation
// do), both in the same steady use while N timers are pending: the hold model of event-set benchmarks. The N
// timers are spread evenly over the wheel's five levels (a fifth due within 255 ticks, a fifth within 2^14, and
// so on up to 2^32), each keeping its level for life. The clock advances in loop-sized steps. Every timer that
// fires starts again at once from its own callback with a fresh due time of its level (on the wheel, a new
// period), and every third start is undone 64 starts later: that timer is stopped and started again with a fresh
// due time, as a request's timeout is stopped when its answer comes. So N stay pending, the coarse levels
// cascade as the clock passes their boundaries (the run crosses the top level's), and a timer's life (start,
// cascades, then a firing or a stop) is the same at every N, down to how much other work comes between two
// touches of one timer: only the number pending grows, and with it the memory the work touches. Neither side
// keeps anything per timer outside the timer. Cost per timer = all the work / (firings + stops). A last row
// stops and starts timers picked at random, which at large N reach memory nothing has touched for long. Each
// side reports its fastest of several runs, sizes and sides taken in turn: the machine is shared, and the
// fastest is the one least disturbed.
using System.Diagnostics;
using ioframework;
using Timer = ioframework.Timer;

namespace Pelmora.Bench.Net;

internal static class TimerBench
{
    private const int Step = 16;                    // ticks per Update, as the loop advances the wheel per pass
    private const long EventsPerRun = 1L << 21;     // about this many lives per timed run, at every N
    private const int WarmTicks = 1024;             // untimed, so the short timers' lives are in steady state
    private const int Repeats = 5;                  // runs per side; the fastest is reported
    private const int RandomStops = 1 << 16;        // timers picked at random, stopped and started again
    private const long TopCascade = 1L << 26;       // the tick at which every level cascades at once

    /// <summary>One run: stopwatch ticks of the hold phase and of the random stops, and the lives counted.</summary>
    private readonly record struct Sample(long Hold, long Random, long Lives, long Allocated);

    public static void Run()
    {
        Console.WriteLine($"timers: N pending, a fifth due within each wheel level, in steady use: each firing starts its timer again from its callback, every third start is undone {UndoAfter} starts later; the clock advances in steps of {Step} across the top level's cascade (fastest of {Repeats} runs per side, the sizes and sides in turn)");
        var sizes = new[] { 1_000, 10_000, 100_000, 1_000_000 };
        var workloads = sizes.Select(n => new Workload(n)).ToArray();
        RunBoth(workloads[0]);   // warm both up so neither pays for the JIT
        var wheel = sizes.Select(_ => new List<Sample>()).ToArray();
        var heap = sizes.Select(_ => new List<Sample>()).ToArray();
        for (var repeat = 0; repeat < Repeats; repeat++)
            for (var k = 0; k < sizes.Length; k++)
            {
                var (w, h) = RunBoth(workloads[k]);
                wheel[k].Add(w);
                heap[k].Add(h);
            }
        var totals = new List<double>();
        for (var k = 0; k < sizes.Length; k++)
        {
            var n = sizes[k];
            var lives = wheel[k][0].Lives;
            var w = (Hold: Ns(wheel[k].Min(r => r.Hold), lives), Random: Ns(wheel[k].Min(r => r.Random), RandomStops));
            var h = (Hold: Ns(heap[k].Min(r => r.Hold), lives), Random: Ns(heap[k].Min(r => r.Random), RandomStops));
            totals.Add(w.Hold);
            NetBench.Row($"N={n,9:N0}: ns per timer (start to fire or stop)", w.Hold, h.Hold, "ns",
                (n == 1_000_000 ? "goal <= 0.50x (2x faster)  " : "") + $"({lives:N0} lives over {workloads[k].Ticks:N0} ticks)");
            NetBench.Row($"N={n,9:N0}: stop and start one picked at random", w.Random, h.Random, "ns", "");
            Console.WriteLine($"  N={n,9:N0}: the wheel allocated {wheel[k].Min(r => r.Allocated) / (double)lives:N2} bytes per timer");
        }
        Console.WriteLine($"  wheel cost per timer across N = 10^3 .. 10^6: {string.Join(" / ", totals.Select(t => t.ToString("N1")))} ns (largest/smallest {totals.Max() / totals.Min():N2}x; goal <= 1.30x)");
    }

    /// <summary>What one size runs: its due times, its length and the timers the random stops pick.</summary>
    private sealed class Workload
    {
        public readonly int N;
        public readonly Level[] Levels = System.Linq.Enumerable.Range(0, 5).Select(level => new Level(level)).ToArray();
        public readonly long Ticks, Start;
        public readonly int[] Picks;

        public Workload(int n)
        {
            N = n;
            Ticks = Math.Max(4 * Step, EventsPerRun * 500 / n / Step * Step);   // about 2 lives per 1,000 timers per tick
            Start = TopCascade - Ticks / 2 / Step * Step;
            var random = new Random(n);
            Picks = System.Linq.Enumerable.Range(0, RandomStops).Select(_ => random.Next(n)).ToArray();
        }
    }

    private static (Sample wheel, Sample heap) RunBoth(Workload w)
    {
        var wheel = Wheel(w);
        var heap = Heap(w);
        // Timers due at the same tick fire in another order on each side, so an undo may find its timer already
        // fired on one side and not on the other: the counts differ by a hair, never by much.
        if (Math.Abs(wheel.Lives - heap.Lives) > wheel.Lives / 50) throw new InvalidOperationException($"N={w.N}: the wheel counted {wheel.Lives} lives, the heap {heap.Lives}");
        return (wheel, heap);
    }

    private static double Ns(long ticks, long count) => count == 0 ? 0 : ticks * 1e9 / Stopwatch.Frequency / count;

    /// <summary>The due times of one wheel level: 1..255, 256..2^14-1, 2^14..2^20-1, 2^20..2^26-1, 2^26..2^32-1.</summary>
    private sealed class Level(int level)
    {
        private readonly ulong _low = level == 0 ? 1UL : 1UL << (2 + 6 * level);
        private readonly ulong _count = (level == 4 ? 1UL << 32 : 1UL << (8 + 6 * level)) - (level == 0 ? 1UL : 1UL << (2 + 6 * level));

        /// <summary>A due time picked by timer <paramref name="id"/>'s own history (a tick it reached), so that no
        /// two timers share a sequence of lives and each side sees the same lives whatever order it fires a tick in.</summary>
        public uint Due(int id, long tick) => (uint)(_low + (((Mix(id, tick) >> 32) * _count) >> 32));

        /// <summary>True for about a third: whether the start of timer <paramref name="id"/> that set this due tick is undone.</summary>
        public static bool StoppedEarly(int id, long tick) => (Mix(id, tick) & 0xFFFF) < 0x5555;

        // The finaliser of splitmix64: every bit of the result depends on every bit of the timer and the tick.
        private static ulong Mix(int id, long tick)
        {
            var z = (ulong)tick ^ ((ulong)id << 40);
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    private const int UndoAfter = 64;               // starts between a start and its undoing

    /// <summary>The starts still to be undone, oldest first, each with the due tick it set.</summary>
    private sealed class Undo<T>
    {
        private readonly T[] _timers = new T[UndoAfter + 1];
        private readonly long[] _expires = new long[UndoAfter + 1];
        private int _first, _count;

        /// <summary>Records a start; when more than <see cref="UndoAfter"/> wait, hands back the oldest.</summary>
        public bool Push(T timer, long expires, out T oldest, out long oldestExpires)
        {
            var at = (_first + _count) % _timers.Length;
            _timers[at] = timer;
            _expires[at] = expires;
            if (++_count <= UndoAfter)
            {
                oldest = default!;
                oldestExpires = 0;
                return false;
            }
            oldest = _timers[_first];
            oldestExpires = _expires[_first];
            _first = (_first + 1) % _timers.Length;
            _count--;
            return true;
        }
    }

    private static Sample Wheel(Workload w)
    {
        var wheel = new TimerManager();
        wheel.Update(w.Start - WarmTicks - 1);
        var undo = new Undo<Timer>();
        long lives = 0;
        // The wheel reads a timer's due time only when it starts it, so between starts it holds the timer's number:
        // like the heap's, the work then touches no memory of its own per timer beyond the timer.
        void Start(Timer timer, uint due)
        {
            var id = timer.DueTime;
            timer.DueTime = due;
            wheel.Add(timer);
            timer.DueTime = id;
        }
        // A start at tick now that set the due tick expires; undoes the start made 64 before, if it still waits.
        void Started(Timer timer, long expires, long now)
        {
            while (Level.StoppedEarly((int)timer.DueTime, expires) && undo.Push(timer, expires, out var oldest, out var due))
            {
                if (!oldest.IsStarted || oldest.Expires != due || due <= now) return;
                wheel.Remove(oldest);
                var id = (int)oldest.DueTime;
                Start(oldest, w.Levels[id % 5].Due(id, ~due));
                lives++;
                (timer, expires) = (oldest, oldest.Expires);
            }
        }
        Action<Timer> onFire = t =>
        {
            lives++;
            // Re-armed by the wheel from the next tick when the callback returns.
            var id = (int)t.DueTime;
            t.Period = w.Levels[id % 5].Due(id, t.Expires);
            Started(t, t.Expires + 1 + t.Period, t.Expires);
        };
        var timers = new Timer[w.N];
        for (var i = 0; i < w.N; i++)
        {
            timers[i] = new Timer((uint)i);
            timers[i].Arrived += onFire;
            Start(timers[i], w.Levels[i % 5].Due(i, 0));
        }
        void Advance(long end)
        {
            while (wheel.Jiffies < end) wheel.Update(wheel.Jiffies + Step - 1);
        }
        Advance(w.Start);
        GC.Collect();
        lives = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        Advance(w.Start + w.Ticks);
        var t1 = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var counted = lives;
        foreach (var i in w.Picks)
        {
            var t = timers[i];
            wheel.Remove(t);
            Start(t, w.Levels[i % 5].Due(i, ~t.Expires));
        }
        var t2 = Stopwatch.GetTimestamp();
        GC.KeepAlive(timers);
        return new Sample(t1 - t0, t2 - t1, counted, bytes);
    }

    private static Sample Heap(Workload w)
    {
        var heap = new BinaryHeap();
        var now = w.Start - WarmTicks;
        var undo = new Undo<HeapTimer>();
        long lives = 0;
        void Started(HeapTimer timer, long expires, long tick)
        {
            while (Level.StoppedEarly(timer.Id, expires) && undo.Push(timer, expires, out var oldest, out var due))
            {
                if (oldest.Index < 0 || oldest.Expires != due || due <= tick) return;
                heap.Remove(oldest);
                oldest.Expires = tick + 1 + w.Levels[oldest.Id % 5].Due(oldest.Id, ~due);
                heap.Add(oldest);
                lives++;
                (timer, expires) = (oldest, oldest.Expires);
            }
        }
        Action<HeapTimer> onFire = t =>
        {
            lives++;
            var tick = t.Expires;
            t.Expires = tick + 1 + w.Levels[t.Id % 5].Due(t.Id, tick);
            heap.Add(t);
            Started(t, t.Expires, tick);
        };
        var timers = new HeapTimer[w.N];
        for (var i = 0; i < w.N; i++)
        {
            timers[i] = new HeapTimer(i, onFire) { Expires = now + w.Levels[i % 5].Due(i, 0) };
            heap.Add(timers[i]);
        }
        void Advance(long end)
        {
            while (now < end)
            {
                // The same passes as the wheel's: each fires every timer due before the end of its step.
                now += Step;
                while (heap.Count > 0 && heap.Min.Expires < now)
                {
                    var timer = heap.PopMin();
                    timer.Callback(timer);
                }
            }
        }
        Advance(w.Start);
        GC.Collect();
        lives = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        Advance(w.Start + w.Ticks);
        var t1 = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var counted = lives;
        foreach (var i in w.Picks)
        {
            var t = timers[i];
            heap.Remove(t);
            t.Expires = now + w.Levels[i % 5].Due(i, ~t.Expires);
            heap.Add(t);
        }
        var t2 = Stopwatch.GetTimestamp();
        return new Sample(t1 - t0, t2 - t1, counted, bytes);
    }

    private sealed class HeapTimer(int id, Action<HeapTimer> callback)
    {
        public long Expires;
        public readonly int Id = id;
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
