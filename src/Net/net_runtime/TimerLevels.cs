// The wheel's levels: arrays of list heads created once and never replaced.
namespace ioframework;

/// <summary>The finest level: 256 slots of one tick each.</summary>
public sealed class Tvr
{
    /// <summary>The slot heads.</summary>
    public readonly QueueEntry[] Tv = NewHeads(TimerConstant.TvrSize);

    /// <summary>The head of slot <paramref name="index"/>.</summary>
    public QueueEntry this[int index] => Tv[index];

    internal static QueueEntry[] NewHeads(int count)
    {
        var heads = new QueueEntry[count];
        for (var i = 0; i < count; i++) heads[i] = new QueueEntry();
        return heads;
    }
}

/// <summary>A coarse level: 64 slots, each 64 times the span of a slot of the level below.</summary>
public sealed class Tvn
{
    /// <summary>The slot heads.</summary>
    public readonly QueueEntry[] Tv = Tvr.NewHeads(TimerConstant.TvnSize);

    /// <summary>The head of slot <paramref name="index"/>.</summary>
    public QueueEntry this[int index] => Tv[index];
}
