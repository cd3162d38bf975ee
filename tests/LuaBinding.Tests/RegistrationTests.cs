// Registration by reflection: classes with bases, overloads, variables, enums, constructors, callbacks, value types.
namespace LuaBinding.Tests;

/// <summary>
/// Binds a small set of C# types to a Lua state by reflection and exercises them mostly from Lua
/// chunks. The constructor makes all the bindings before it installs the searcher and starts the
/// state, and each test gets a state of its own. Kennel's callbacks and Animal's counter are
/// static, however, so they outlive a single test, and a test that depends on them sets them first.
/// </summary>
public class RegistrationTests : IDisposable
{
    readonly LuaState lua = new();

    public RegistrationTests()
    {
        lua.Binder.Bind<Animal>("Zoo");
        lua.Binder.Bind<Dog>("Zoo");
        lua.Binder.Bind<Mood>("Zoo");
        lua.Binder.Bind(typeof(Kennel), "Zoo");
        lua.Binder.Bind<Notify>("Zoo");
        // Chunks reach this type as Zoo.Vec3, by its C# type name, and not by the "Vector3" given
        // here.
        lua.Binder.BindValueType(typeof(Vec3), "Vector3", "Zoo");
        lua.InstallSearcher();
        lua.Start();
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Keeps only the first value a chunk returns; a test that needs several calls DoString itself.
    /// </summary>
    object? Eval(string chunk) => lua.DoString(chunk)[0];

    /// <summary>
    /// Numbers come back from Lua as doubles, hence 4.0 rather than 4. Arrays and lists keep their
    /// zero-based indexes. Out parameters follow the return value as extra results: TryHalve(7)
    /// gives true, 3 and "odd". Their argument places may be left off at the end or filled with
    /// nil, but one in the middle, as in Split, needs the nil. The Created row resets the static
    /// counter first, so dogs made by other rows do not count.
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
    public void MembersAreReachable(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void ObjectsKeepIdentityAndAreReleasedWhenCollected()
    {
        var dog = new Dog("rex");
        lua["a"] = dog;
        lua["b"] = dog;
        // Pushing the same object twice must give the same Lua value, not two wrappers that merely
        // compare equal.
        Assert.Equal(true, Eval("return rawequal(a, b)"));
        Assert.Same(dog, Eval("return a"));
        var before = lua.Translator.LiveObjectCount;
        lua.DoString("a, b = nil, nil");
        lua.Collect();
        // Two globals held the dog but it had one entry, so dropping both lowers the count by one,
        // not two.
        Assert.Equal(before - 1, lua.Translator.LiveObjectCount);
        // Pushed again after collection: a fresh value that still finds the object.
        lua["c"] = dog;
        Assert.Equal("rex fetches", Eval("return c:Fetch()"));
    }

    [Fact]
    public void DestroyedObjectsReadAsNil()
    {
        var dead = new Dog("gone");
        // Replaces the liveness check so that only this one object counts as destroyed.
        lua.Translator.IsDestroyed = o => ReferenceEquals(o, dead);
        lua["d"] = dead;
        Assert.Equal(true, Eval("return Zoo.Kennel.Keep(d) == nil"));
        // The variable d itself is not nil: calling a method on it raises an error that names the
        // cause, unlike a plain nil index.
        var e = Assert.Throws<LuaException>(() => lua.DoString("return d:Fetch()"));
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void LuaFunctionsBecomeCallbacksOfAnyKind()
    {
        lua.DoString("""
            seen = {}
            function remember(what) seen[#seen + 1] = what end
            Zoo.Kennel.OnEvent = remember
            Zoo.Kennel.Rule = function(v) return v * 2 + 0.7 end
            """);
        Kennel.Raise("one");
        lua.DoString("Zoo.Kennel.Raise('two')");
        Assert.Equal(new object?[] { "one", "two" }, lua.GetTable("seen")!.ToArray());
        // The rule yields 10 * 2 + 0.7 = 20.7 and 20 comes back, so the fraction is dropped, not
        // rounded, on the way through the callback.
        Assert.Equal(20.0, Eval("return Zoo.Kennel.Apply(10)"));
        // The same function gives the same callback, so it can be removed from an event again.
        lua.DoString("first = Zoo.Kennel.OnEvent  Zoo.Kennel.OnEvent = remember");
        Assert.Same(Kennel.OnEvent, lua["first"]);
        // A callback kind's table builds a callback from a function, and the callback is callable from Lua.
        Assert.Equal(3.0, Eval("local n = Zoo.Notify(function(w) seen[#seen + 1] = w end) n('three') return #seen"));
    }

    [Fact]
    public void ByteStringsKeepZerosBothWays()
    {
        var raw = new byte[] { 0, 1, 0, 255, 0 };
        lua["data"] = new LuaByteBuffer(raw);
        Assert.Equal(5.0, Eval("return #data"));
        Assert.Equal(5.0, Eval("return Zoo.Kennel.Length('\\0\\1\\0\\255\\0')"));
        var back = (string)Eval("return Zoo.Kennel.Echo(data)")!;
        // The text form is compared only up to the byte 255; the exact round trip of all five
        // bytes is checked through Bytes below.
        Assert.Equal("\0\u0001\0", back[..3]);
        Assert.Equal(raw, (byte[])lua.DoString("return Zoo.Kennel.Bytes(data)")[0]!);
    }

    [Fact]
    public void ValueTypesAreTablesWithArithmetic()
    {
        lua["v"] = new Vec3(1, 2, 3);
        // Traced: (1,2,3) + (1,1,1) = (2,3,4), scaled by 2 gives (4,6,8), and half of its z is 4.
        // This covers operators in Lua and a value passed through C# and back.
        var r = lua.DoString("""
            local w = Zoo.Kennel.Scale(v + Zoo.Vec3(1, 1, 1), 2)
            return w.x, w.y, w.z, (w * 0.5).z, Zoo.Vec3.up.y, tostring(Zoo.Vec3(1, 0, 0):Normalize())
            """);
        Assert.Equal(new object?[] { 4.0, 6.0, 8.0, 4.0, 1.0, "(1.00, 0.00, 0.00)" }, r);
        // The table built in Lua arrives as a boxed Vec3; the cast would throw if it came back as
        // a plain LuaTable.
        var back = (Vec3)lua.DoString("return Zoo.Vec3(5, 6, 7)")[0]!;
        Assert.Equal(new Vec3(5, 6, 7), back);
    }
}
