// The map from host objects to their handles finds every object filed and nothing else, whatever order objects are
// filed and forgotten in: checked against a dictionary over long random runs, with the table growing and its probe
// chains wrapping around its end.
namespace LuaBinding.Tests;

public class HandleMapTests
{
    [Theory]
    [InlineData(1, 50, 2000)]
    [InlineData(2, 300, 20000)]
    [InlineData(4, 127, 60000)]
    [InlineData(3, 5000, 40000)]
    public void Finds_what_a_dictionary_finds_through_any_order_of_filing_and_forgetting(int seed, int objects, int steps)
    {
        var random = new Random(seed);
        var handles = new List<object?>();
        var map = new HandleMap(handles);
        var model = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var pool = Enumerable.Range(0, objects).Select(_ => new object()).ToArray();
        var free = new Stack<int>();
        for (var step = 0; step < steps; step++)
        {
            var o = pool[random.Next(objects)];
            if (model.TryGetValue(o, out var h) && random.Next(3) > 0)
            {
                map.Remove(o, h);
                model.Remove(o);
                handles[h] = null;
                free.Push(h);
            }
            else if (!model.ContainsKey(o))
            {
                var handle = free.Count > 0 ? free.Pop() : handles.Count;
                if (handle == handles.Count) handles.Add(null);
                Assert.Equal(handle, map.FindOrAdd(o, handle));
                handles[handle] = o;
                model[o] = handle;
            }
            else Assert.Equal(h, map.FindOrAdd(o, -5));
            if (step % 97 == 0)
                foreach (var x in pool) Assert.Equal(model.TryGetValue(x, out var e) ? e : -1, map.Find(x));
        }
        foreach (var x in pool) Assert.Equal(model.TryGetValue(x, out var e) ? e : -1, map.Find(x));
    }

    [Fact]
    public void An_object_filed_again_under_a_newer_handle_stays_when_the_older_is_forgotten()
    {
        var o = new object();
        var handles = new List<object?> { o, o };
        var map = new HandleMap(handles);
        map.Set(o, 0);
        map.Set(o, 1);
        map.Remove(o, 0);
        Assert.Equal(1, map.Find(o));
        map.Remove(o, 1);
        Assert.Equal(-1, map.Find(o));
    }
}
