// Registration by reflection: classes with bases, overloads, variables, enums, constructors, callbacks, value types.
namespace LuaBinding.Tests;

// Alone: one test counts the objects released after a collection.
[Collection(ProcessCollectionAlone.Name)]
public class RegistrationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so globals such as a, seen or v
    /// never pass from one test to the next. Static members of the fixtures, such as Kennel.OnEvent
    /// and Animal.Created, belong to the process and are not reset with the state.
    /// </summary>
    private readonly LuaState _lua = new();

    public RegistrationTests()
    {
        _lua.Binder.Bind<Animal>("Zoo");
        _lua.Binder.Bind<Dog>("Zoo");
        _lua.Binder.Bind<Mood>("Zoo");
        _lua.Binder.Bind(typeof(Kennel), "Zoo");
        _lua.Binder.Bind<Notify>("Zoo");
        // The scripts reach this type as Zoo.Vec3, after the host type, and not by the "Vector3"
        // given here.
        _lua.Binder.BindValueType(typeof(Vec3), "Vector3", "Zoo");
        _lua.InstallSearcher();
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Keeps the first result only, so a chunk passed here has to return something; tests that need
    /// several results call DoString themselves.
    /// </summary>
    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    /// <summary>
    /// Numbers are expected as doubles because that is how they come back from Lua, even for whole
    /// values: Happy (3) plus Angry (7) gives 10.0. Extra outputs of a host method follow its
    /// return value, so TryHalve(7) yields true, 3 and "odd", and the outputs may be left out or
    /// passed as nil. Created is set to 0 inside its own chunk since other tests create animals
    /// too.
    /// </summary>
    [Theory]
    [InlineData("return Zoo.Dog.New('rex'):Speak()", "woof")]
    [InlineData("return Zoo.Dog('rex'):Fetch()", "rex fetches")]
    [InlineData("local d = Zoo.Dog('rex') d.Name = 'max' return d.Name", "max")]
    [InlineData("local d = Zoo.Dog('rex') d.Legs = 4 return d.Legs", 4.0)]
    [InlineData("return Zoo.Animal():Describe(7)", "int 7")]
    [InlineData("return Zoo.Animal():Describe('x')", "string x")]
    [InlineData("return Zoo.Animal():Describe(Zoo.Dog('rex'))", "animal rex")]
    [InlineData("return Zoo.Animal.Greet()", "hello world")]
    [InlineData("return Zoo.Dog.Greet('you')", "hello you")]
    [InlineData("return Zoo.Animal.Sum(1, 2, 3)", 6.0)]
    [InlineData("return Zoo.Animal.MaxLegs", 8.0)]
    [InlineData("Zoo.Animal.Created = 0 Zoo.Dog('a') return Zoo.Animal.Created", 1.0)]
    [InlineData("return Zoo.Mood.Happy + Zoo.Mood.Angry", 10.0)]
    [InlineData("return tostring(Zoo.Dog('rex'))", "Animal(rex)")]
    [InlineData("return Zoo.Dog('rex'):ToString()", "Animal(rex)")]
    [InlineData("return Zoo.Dog('rex') == Zoo.Dog('rex')", false)]
    [InlineData("return Zoo.Kennel.TypeName(Zoo.Dog)", "Dog")]
    [InlineData("return typeof(Zoo.Dog).Name", "Dog")]
    [InlineData("local a = Zoo.Kennel.Numbers() a[1] = 5 return a[0] + a[1] + a[2] + a.Length", 48.0)]
    [InlineData("local l = Zoo.Kennel.Names() l:Add('c') l[0] = 'z' return l[0] .. l[2] .. l.Count", "zc3")]
    [InlineData("local u = Zoo.Kennel.MakeUnlisted() u.Count = u.Count + 1 return u:Hello() .. u.Count", "hi3")]
    [InlineData("local ok, half, parity = Zoo.Kennel.TryHalve(7) return tostring(ok) .. half .. parity", "true3odd")]
    [InlineData("local ok, half, parity = Zoo.Kennel.TryHalve(-4, nil, nil) return tostring(ok) .. half .. parity", "false-2even")]
    [InlineData("return Zoo.Kennel.Split('a:b', nil, ':')", "a")]
    public void Members_are_reachable(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Objects_keep_identity_and_are_released_when_collected()
    {
        var dog = new Dog("rex");
        _lua["a"] = dog;
        _lua["b"] = dog;
        // rawequal bypasses any __eq metamethod, so this holds only if both pushes gave the very
        // same Lua value.
        Assert.Equal(true, Eval("return rawequal(a, b)"));
        Assert.Same(dog, Eval("return a"));
        // Counted while both globals still hold the dog. Two names for one object count once,
        // which is why the count drops by 1 and not by 2.
        var before = _lua.Translator.LiveObjectCount;
        // Both names must go before the collection, as one remaining global would keep the value
        // alive. The host's own variable dog does not count as a use by Lua.
        _lua.DoString("a, b = nil, nil");
        _lua.Collect();
        Assert.Equal(before - 1, _lua.Translator.LiveObjectCount);
        // Pushed again after collection: a fresh value that still finds the object.
        _lua["c"] = dog;
        Assert.Equal("rex fetches", Eval("return c:Fetch()"));
    }

    [Fact]
    public void Destroyed_objects_read_as_nil()
    {
        var dead = new Dog("gone");
        // Compares by reference, so just this one dog is reported destroyed, and it is set before
        // the push so that each use of d sees it.
        _lua.Translator.IsDestroyed = o => ReferenceEquals(o, dead);
        _lua["d"] = dead;
        Assert.Equal(true, Eval("return Zoo.Kennel.Keep(d) == nil"));
        // A method call on the destroyed object has to fail with an error that names the cause,
        // rather than run on the dead object.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return d:Fetch()"));
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void Lua_functions_become_callbacks_of_any_kind()
    {
        _lua.DoString("""
            seen = {}
            function remember(what) seen[#seen + 1] = what end
            Zoo.Kennel.OnEvent = remember
            Zoo.Kennel.Rule = function(v) return v * 2 + 0.7 end
            """);
        // Raised once from the host and once from a script; both must reach the same Lua function,
        // in that order.
        Kennel.Raise("one");
        _lua.DoString("Zoo.Kennel.Raise('two')");
        Assert.Equal(new object?[] { "one", "two" }, _lua.GetTable("seen")!.ToArray());
        // The rule computes 10 * 2 + 0.7 = 20.7 and 20 comes back: the fraction is cut off on the
        // way to the host, where rounding would give 21.
        Assert.Equal(20.0, Eval("return Zoo.Kennel.Apply(10)"));
        // The same function gives the same callback, so it can be removed from an event again.
        _lua.DoString("first = Zoo.Kennel.OnEvent  Zoo.Kennel.OnEvent = remember");
        Assert.Same(Kennel.OnEvent, _lua["first"]);
        // A callback kind's table builds a callback from a function, and the callback is callable from Lua.
        Assert.Equal(3.0, Eval("local n = Zoo.Notify(function(w) seen[#seen + 1] = w end) n('three') return #seen"));
    }

    [Fact]
    public void Byte_strings_keep_zeros_both_ways()
    {
        var raw = new byte[] { 0, 1, 0, 255, 0 };
        _lua["data"] = new LuaByteBuffer(raw);
        Assert.Equal(5.0, Eval("return #data"));
        // The backslashes are doubled so that Lua, not C#, reads the escapes and builds the five
        // bytes itself.
        Assert.Equal(5.0, Eval("return Zoo.Kennel.Length('\\0\\1\\0\\255\\0')"));
        var back = (string)Eval("return Zoo.Kennel.Echo(data)")!;
        // Only the first three characters are compared as text, because byte 255 cannot occur in
        // valid UTF-8; the next check compares all five as bytes.
        Assert.Equal("\0\u0001\0", back[..3]);
        Assert.Equal(raw, (byte[])_lua.DoString("return Zoo.Kennel.Bytes(data)")[0]!);
    }

    [Fact]
    public void Value_types_are_tables_with_arithmetic()
    {
        _lua["v"] = new Vec3(1, 2, 3);
        // (1,2,3) + (1,1,1) is (2,3,4), and scaling by 2 gives (4,6,8); half of that has z = 4.
        // Scale is a host method, so the sum also crosses to the host and back as a value.
        var r = _lua.DoString("""
            local w = Zoo.Kennel.Scale(v + Zoo.Vec3(1, 1, 1), 2)
            return w.x, w.y, w.z, (w * 0.5).z, Zoo.Vec3.up.y, tostring(Zoo.Vec3(1, 0, 0):Normalize())
            """);
        Assert.Equal(new object?[] { 4.0, 6.0, 8.0, 4.0, 1.0, "(1.00, 0.00, 0.00)" }, r);
        var back = (Vec3)_lua.DoString("return Zoo.Vec3(5, 6, 7)")[0]!;
        Assert.Equal(new Vec3(5, 6, 7), back);
    }
}
