// Host objects whose Lua values are collected: released once per collection cycle, never while Lua holds them.
namespace LuaBinding.Tests;

/// <summary>
/// Checks that the translator's LiveObjectCount drops by exactly the values Lua let go of, and that
/// a re-given object keeps its identity. The counting tests note the count first, let scripts hold
/// or drop objects, call Collect and compare with that starting count. xUnit builds a new instance
/// for each case, so each case gets its own state, bound and started by the constructor.
/// </summary>
[Collection(ProcessCollectionAlone.Name)]
public class CollectionTests : IDisposable
{
    private readonly LuaState _lua = new();

    public CollectionTests()
    {
        _lua.Binder.Bind<Animal>("Zoo");
        _lua.Binder.Bind<Dog>("Zoo");
        _lua.Binder.BindValueType(typeof(Vec3), "Vector3", "Zoo");
        _lua.Binder.Bind<Mover>("Zoo");
        _lua.Binder.Bind<Trail>("Zoo");
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1000, 0)]
    [InlineData(1000, 1)]
    [InlineData(1000, 2)]
    [InlineData(1000, 1000)]
    public void Objects_Lua_still_holds_stay_and_the_dropped_ones_are_released(int made, int keepEvery)
    {
        var before = _lua.Translator.LiveObjectCount;
        var dogs = Enumerable.Range(0, made).Select(i => new Dog($"d{i}")).ToArray();
        _lua.DoString("kept = {}");
        var kept = (LuaTable)_lua["kept"]!;
        var keep = (LuaFunction)_lua.DoString("return function(i, d) kept[i] = d end")[0]!;
        // Index 0 is kept whenever keepEvery is above zero. Each other dog overwrites the global
        // loose and so drops the one before it; the last goes only when loose is set to nil, which
        // must come before Collect.
        for (var i = 0; i < made; i++)
            if (keepEvery > 0 && i % keepEvery == 0) keep.Call(i, dogs[i]);
            else _lua["loose"] = dogs[i];
        _lua.DoString("loose = nil");
        _lua.Collect();

        // Rounds up because index 0 counts: 1000 made with keepEvery 1000 gives (1000 + 999) /
        // 1000 = 1.
        var held = keepEvery == 0 ? 0 : (made + keepEvery - 1) / keepEvery;
        Assert.Equal(before + held, _lua.Translator.LiveObjectCount);
        for (var i = 0; keepEvery > 0 && i < made; i += keepEvery)
            Assert.Same(dogs[i], kept[i]);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1000, 0)]
    [InlineData(1000, 3)]
    [InlineData(1000, 1)]
    public void Objects_made_by_direct_calls_are_released_when_dropped_and_the_values_made_ahead_are_not_live_objects(int made, int keepEvery)
    {
        var before = _lua.Translator.LiveObjectCount;
        // The mover is a local, so it is dropped when the chunk ends and must not add to the
        // count; kept trails refer to it only through a host field.
        _lua.DoString($$"""
            local m, every = Zoo.Mover(), {{keepEvery}}
            kept = {}
            for i = 1, {{made}} do
                local t = Zoo.Trail.Behind(m, Zoo.Vec3(i, 0, 0), i)
                if every > 0 and i % every == 0 then kept[#kept + 1] = t end
            end
            """);
        _lua.Collect();

        // Rounds down here, as the Lua loop starts at 1: every third of 1000 gives 333.
        var held = keepEvery == 0 ? 0 : made / keepEvery;
        Assert.Equal(before + held, _lua.Translator.LiveObjectCount);
        // Trail i carries i in both Start.x and Length, hence the 2.0; for every third of 1000 the
        // sum is 2 * (3 + 6 + ... + 999) = 333666.
        Assert.Equal(Enumerable.Range(1, held).Sum(i => i * keepEvery * 2.0),
            _lua.DoString("local s = 0 for _, t in ipairs(kept) do s = s + t.Start.x + t.Length end return s")[0]);
    }

    [Fact]
    public void Every_collection_cycle_releases_what_it_collected()
    {
        var before = _lua.Translator.LiveObjectCount;
        for (var round = 0; round < 5; round++)
        {
            _lua.DoString("for i = 1, 100 do local d = Zoo.Dog('d' .. i) end");
            _lua.Collect();
            Assert.Equal(before, _lua.Translator.LiveObjectCount);
        }
    }

    [Fact]
    public void An_object_given_again_after_its_value_was_collected_keeps_the_new_value_once_the_old_is_released()
    {
        var dog = new Dog("rex");
        _lua["a"] = dog;
        // Collected, not yet released: the host still has the object under the old value's handle.
        _lua.DoString("a = nil collectgarbage()");
        // Makes a second value for the same dog while the first awaits release, so the Collect
        // below must release the old one without forgetting the new.
        _lua["b"] = dog;
        _lua.Collect();
        Assert.Same(dog, _lua["b"]);
        // A third hand-over must find the value b holds; a fresh one would fail rawequal.
        _lua["c"] = dog;
        Assert.Equal(true, _lua.DoString("return rawequal(b, c)")[0]);
        Assert.Equal("rex fetches", _lua.DoString("return c:Fetch()")[0]);
    }
}
