// The thread-safe queue and stack, and the sequence helpers.
using ioframework;
using NetEnumerable = ioframework.Enumerable;

namespace Net.Tests.net_runtime;

/// <summary>
/// The library's types share names with .NET's own. Enumerable is therefore reached through the
/// alias NetEnumerable and the stack by its full name; without these a call could mean the wrong
/// class or not compile.
/// </summary>
public class CollectionTests
{
    [Fact]
    public void Blocking_collection_is_first_in_first_out_and_take_never_waits()
    {
        var queue = new BlockingCollection<int>();
        // On an empty queue Take returns false at once and sets the output to the default, 0 for
        // int.
        Assert.False(queue.Take(out var none));
        Assert.Equal(0, none);
        queue.Add(1);
        queue.Add(2);
        Assert.Equal(2, queue.Count);
        Assert.True(queue.Take(out var first));
        // A timeout of 0 still takes an element that is already there.
        Assert.True(queue.TryTake(out var second, 0));
        Assert.Equal((1, 2), (first, second));
    }

    [Fact]
    public void Try_take_wakes_for_an_element_added_by_another_thread()
    {
        var queue = new BlockingCollection<string>();
        string? item = null;
        var taken = false;
        // item and taken are written on the consumer's thread and read here only after Join has
        // succeeded, which makes those writes visible.
        var consumer = new Thread(() => taken = queue.TryTake(out item, 5000));
        consumer.Start();
        // Added once the consumer has announced its wait: the add must wake it, not find it still looking.
        Assert.True(SpinWait.SpinUntil(() => queue.Sleepers == 1, 5000), "the consumer never waited");
        queue.Add("late");
        // The limits turn a lost wake-up into a failed test instead of a hang.
        Assert.True(consumer.Join(5000));
        Assert.True(taken);
        Assert.Equal("late", item);
    }

    [Fact]
    public void Try_take_returns_false_when_the_signalling_element_was_already_taken()
    {
        var queue = new BlockingCollection<int>();
        queue.Add(7);
        Assert.True(queue.Take(out _));
        // The add signalled, but Take has already removed the 7. A signal left over must not count
        // as an element, so the call gives up after 20 ms.
        Assert.False(queue.TryTake(out var item, 20));
        Assert.Equal(0, item);
    }

    [Fact]
    public void Concurrent_stack_is_last_in_first_out()
    {
        var stack = new ioframework.ConcurrentStack<int>();
        Assert.False(stack.TryPop(out _));
        stack.Push(1);
        stack.Push(2);
        Assert.Equal(2, stack.Count);
        Assert.True(stack.TryPop(out var top));
        Assert.Equal(2, top);
    }

    /// <summary>
    /// Offers no count, so it can only be tested by enumerating. The body of an iterator runs at
    /// the first MoveNext, so Enumerated turns true when an element is asked for and not when the
    /// enumerator is made.
    /// </summary>
    private sealed class CountingSequence : IEnumerable<int>
    {
        public bool Enumerated;
        public IEnumerator<int> GetEnumerator() { Enumerated = true; yield return 1; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void Is_null_or_empty_uses_the_count_when_there_is_one()
    {
        Assert.True(NetEnumerable.IsNullOrEmpty<int>(null));
        Assert.True(NetEnumerable.IsNullOrEmpty(new List<int>()));
        Assert.True(NetEnumerable.IsNullOrEmpty(System.Linq.Enumerable.Empty<int>().Where(x => x > 0)));
        Assert.False(NetEnumerable.IsNullOrEmpty(new List<int> { 3 }));
        var lazy = new CountingSequence();
        Assert.False(NetEnumerable.IsNullOrEmpty(lazy));
        Assert.True(lazy.Enumerated);
    }

    [Fact]
    public void Add_ranges_skips_absent_and_empty_ranges()
    {
        var list = new List<int>();
        // The null and the empty list add nothing, and the others keep their order: 1, 2, then 3.
        NetEnumerable.AddRanges(list, new IEnumerable<int>?[] { new[] { 1, 2 }, null, new List<int>(), new List<int> { 3 } });
        NetEnumerable.AddRanges(list, null);
        Assert.Equal(new[] { 1, 2, 3 }, list);
    }

    [Fact]
    public void Random_pickers_cover_the_map_and_handle_empty_maps()
    {
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        // Sorted first because the order is random; each value must appear exactly once.
        Assert.Equal(new[] { 1, 2, 3 }, NetEnumerable.RandomValues(map).OrderBy(v => v).ToArray());
        Assert.Contains(NetEnumerable.RandomKey(map), map.Keys);
        Assert.Contains(NetEnumerable.RandomValue(map), map.Values);
        var empty = new Dictionary<string, int>();
        // Throws<Exception> accepts that exact type only, and the message is compared whole, so it
        // must match the library's spelling.
        Assert.Equal("Empty dictinary.", Assert.Throws<Exception>(() => NetEnumerable.RandomKey(empty)).Message);
        // Unlike RandomKey, an empty map gives the default value here and no exception.
        Assert.Equal(0, NetEnumerable.RandomValue(empty));
        Assert.Empty(NetEnumerable.RandomValues(empty));
    }
}
