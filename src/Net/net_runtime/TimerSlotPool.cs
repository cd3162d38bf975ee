// The arrays of the wheel's slots, handed from the slots emptied at their turn to the slots filling up, so a
// busy wheel starts timers without allocating and a burst's arrays are not held for the life of the process.
using System.Numerics;

namespace ioframework;

/// <summary>Free slot arrays by power-of-two length, each length kept up to a bound of its own.</summary>
internal sealed class TimerSlotPool
{
    private const int SmallestLength = 4;
    // Free arrays of one length are kept up to this many positions (128 KB of references), and at least two
    // arrays of each length up to the largest kept: a growing slot passes through every smaller length and gives
    // each back, so one shared bound would fill with small arrays and drop the large ones a refilling slot needs.
    private const int PositionsPerLength = 1 << 14;
    private const int LargestKept = 1 << 16;

    private readonly Stack<Timer?[]>[] _free = System.Linq.Enumerable.Range(0, 31).Select(_ => new Stack<Timer?[]>()).ToArray();
    // Bit k set when arrays of length 2^k are free.
    private uint _nonEmpty;

    /// <summary>The most positions the pool keeps in free arrays (about 3.5 MB of references).</summary>
    internal static readonly long MaxPooledPositions = System.Linq.Enumerable.Range(2, 15).Sum(k => (long)Kept(1 << k) * (1 << k));

    /// <summary>The positions kept in free arrays.</summary>
    internal long Pooled { get; private set; }

    /// <summary>A cleared array of at least <paramref name="length"/> positions: the smallest one free, or a new one
    /// of the next power of two.</summary>
    internal Timer?[] Rent(int length)
    {
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(length, SmallestLength));
        var classes = _nonEmpty >> BitOperations.Log2((uint)size) << BitOperations.Log2((uint)size);
        if (classes == 0) return new Timer?[size];
        var sizeClass = BitOperations.TrailingZeroCount(classes);
        var array = _free[sizeClass].Pop();
        if (_free[sizeClass].Count == 0) _nonEmpty &= ~(1u << sizeClass);
        Pooled -= array.Length;
        return array;
    }

    /// <summary>Takes back an array whose positions have all been cleared.</summary>
    internal void Return(Timer?[] array)
    {
        if (array.Length < SmallestLength || !BitOperations.IsPow2(array.Length)) return;
        var sizeClass = BitOperations.Log2((uint)array.Length);
        if (_free[sizeClass].Count >= Kept(array.Length)) return;
        Pooled += array.Length;
        _free[sizeClass].Push(array);
        _nonEmpty |= 1u << sizeClass;
    }

    // How many free arrays of a length are kept.
    private static int Kept(int length) => length > LargestKept ? 0 : Math.Max(2, PositionsPerLength / length);
}
