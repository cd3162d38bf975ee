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
            Step(random, table, model, pool);
            if (step % 97 == 0) AssertSame(model, pool, table);
        }
        AssertSame(model, pool, table);
        Assert.Equal(model.Count, table.Count);
    }

    // Objects that keep their own handle, mixed with plain ones and filed in two tables at once (two states): each
    // keeps the handle of whichever table filed it first, and the other files it by hash.
    [Theory]
    [InlineData(6, 60, 5000)]
    [InlineData(7, 400, 40000)]
    public void Finds_what_a_dictionary_finds_when_objects_keep_their_handles_and_two_tables_share_them(int seed, int objects, int steps)
    {
        var random = new Random(seed);
        var tables = new[] { new HostObjects(), new HostObjects() };
        var models = tables.Select(_ => new Dictionary<object, int>(ReferenceEqualityComparer.Instance)).ToArray();
        var pool = Enumerable.Range(0, objects).Select(i => i % 3 == 0 ? new object() : new Keeping()).ToArray();
        for (var step = 0; step < steps; step++)
        {
            var k = random.Next(2);
            Step(random, tables[k], models[k], pool);
            if (step % 97 == 0) AssertSame(models[k], pool, tables[k]);
        }
        for (var k = 0; k < 2; k++)
        {
            AssertSame(models[k], pool, tables[k]);
            Assert.Equal(models[k].Count, tables[k].Count);
        }
    }

    private static void Step(Random random, HostObjects table, Dictionary<object, int> model, object[] pool)
    {
        var o = pool[random.Next(pool.Length)];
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_filed_again_under_a_newer_handle_stays_filed_when_the_older_is_released(bool keepsItsHandle)
    {
        object o = keepsItsHandle ? new Keeping() : new object();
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

    [Fact]
    public void An_object_that_keeps_its_handle_is_not_found_after_the_table_is_cleared_and_is_filed_afresh()
    {
        var o = new Keeping();
        var table = new HostObjects();
        table.FileNew(o, table.Add(null));
        table.Clear();
        Assert.Equal(-1, table.Find(o));
        Assert.Equal(0, o.Handle);
        var again = table.Add(null);
        Assert.Equal(again, table.FileNew(o, again));
        Assert.Equal(again, table.Find(o));
    }

    private sealed class Keeping : IKeepsLuaHandle
    {
        public long Handle;
        long IKeepsLuaHandle.LuaHandle { get => Handle; set => Handle = value; }
    }
}
