// The table of host objects finds every object filed under the handle it was filed under and nothing else, whatever
// order objects are filed and released in: checked against a dictionary over long random runs, with the table
// growing and, near its limit, its probe chains wrapping around its end.
namespace LuaBinding.Tests;

public class HostObjectsTests
{
    [Theory]
    [InlineData(1, 50, 2000)]
    [InlineData(2, 300, 20000)]
    [InlineData(4, 191, 60000)]
    [InlineData(5, 180, 200000)]
    [InlineData(3, 5000, 40000)]
    public void Finds_what_a_dictionary_finds_through_any_order_of_filing_and_releasing(int seed, int objects, int steps)
    {
        var random = new Random(seed);
        var table = new HostObjects();
        var model = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var pool = Enumerable.Range(0, objects).Select(_ => new object()).ToArray();
        for (var step = 0; step < steps; step++)
        {
            var o = pool[random.Next(objects)];
            if (model.TryGetValue(o, out var h) && random.Next(3) > 0)
            {
                table.Release(h);
                model.Remove(o);
            }
            else if (!model.ContainsKey(o))
            {
                // Half through a push's path (a handle holding the object, then filed), half through a direct call's
                // (an empty handle filed with its object).
                var handle = random.Next(2) == 0 ? table.Add(o) : table.Add(null);
                if (table.IsEmpty(handle)) Assert.Equal(handle, table.FileNew(o, handle));
                else table.File(o, handle);
                model[o] = handle;
            }
            else
            {
                var spare = table.Add(null);
                Assert.Equal(h, table.FileNew(o, spare));
                table.Return(spare);
            }
            if (step % 97 == 0) AssertSame(model, pool, table);
        }
        AssertSame(model, pool, table);
        Assert.Equal(model.Count, table.Count);
    }

    private static void AssertSame(Dictionary<object, int> model, object[] pool, HostObjects table)
    {
        foreach (var x in pool)
        {
            var expected = model.TryGetValue(x, out var e) ? e : -1;
            Assert.Equal(expected, table.Find(x));
            if (expected >= 0) Assert.Same(x, table[expected]);
        }
    }

    [Fact]
    public void An_object_filed_again_under_a_newer_handle_stays_filed_when_the_older_is_released()
    {
        var o = new object();
        var table = new HostObjects();
        var older = table.Add(o);
        table.File(o, older);
        var newer = table.Add(o);
        table.File(o, newer);
        table.Release(older);
        Assert.Equal(newer, table.Find(o));
        Assert.Null(table[older]);
        table.Release(newer);
        Assert.Equal(-1, table.Find(o));
        Assert.Equal(0, table.Count);
    }
}
