// Errors cross the boundary in both directions, nested, and the process survives them.
namespace LuaBinding.Tests;

/// <summary>
/// Each test gets its own Lua state with Animal, Dog and Kennel bound, and xUnit disposes it
/// afterwards. Dog.Fail throws on the host side and Kennel.Call runs a Lua function from the host,
/// so the chunks can stack the two languages in any order. Errors that leave a chunk arrive as
/// LuaException; those caught by pcall come back as ordinary values.
/// </summary>
public class ErrorCrossingTests : IDisposable
{
    readonly LuaState lua = new();

    public ErrorCrossingTests()
    {
        lua.Binder.Bind<Animal>();
        lua.Binder.Bind<Dog>();
        // Kennel is a static class, which C# doesn't allow as a type argument, so it is bound
        // through its Type.
        lua.Binder.Bind(typeof(Kennel));
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The pcall inside outer catches the host exception, so Call returns normally with false and
    /// the message instead of throwing.
    /// </summary>
    [Fact]
    public void HostExceptionInsidePcallInsideCallFunctionKeepsMessageAndProcess()
    {
        lua.DoString("""
            function outer()
              local ok, err = pcall(function() Dog.Fail('boom from host') end)
              return ok, err
            end
            """);
        var results = lua.GetFunction("outer")!.Call();
        Assert.Equal(false, results[0]);
        Assert.Contains("boom from host", (string)results[1]!);
    }

    [Fact]
    public void UncaughtHostExceptionBecomesLuaExceptionWithTraceback()
    {
        // Neither call is a tail call. With "return Dog.Fail(...)" Lua would drop the frame of f,
        // and the traceback could not name it.
        lua.DoString("function f() Dog.Fail('deep') end function g() f() end");
        var e = Assert.Throws<LuaException>(() => lua.GetFunction("g")!.Call());
        Assert.Contains("deep", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("in function 'f'", e.Message);
    }

    /// <summary>
    /// level(5) calls itself through Kennel.Call down to level(0), which raises 'bottom'. Each
    /// level catches the error of the one below and raises a new text around it, so the final
    /// message begins with level 5 and still contains 'bottom'. The 0 passed to error leaves out
    /// the source position.
    /// </summary>
    [Fact]
    public void NestingManyTimesBothWays()
    {
        // Lua -> host -> Lua -> host ... and the innermost Lua error travels out as data, level by level.
        lua.DoString("""
            function level(n)
              if n == 0 then error('bottom') end
              local ok, r = pcall(Kennel.Call, function() return level(n - 1) end)
              error('level ' .. n .. ' saw: ' .. tostring(r), 0)
            end
            """);
        var e = Assert.Throws<LuaException>(() => lua.GetFunction("level")!.Call(5));
        Assert.Contains("level 5 saw", e.Message);
        Assert.Contains("bottom", e.Message);
        // The state is still usable afterwards.
        Assert.Equal(3.0, lua.DoString("return 1 + 2")[0]);
    }

    /// <summary>
    /// In the first row nil clears the delegate, and Kennel.Apply then fails with .NET's null
    /// reference message. Describe has overloads for int, string and Animal, so a boolean matches
    /// none.
    /// </summary>
    [Theory]
    [InlineData("Kennel.Rule = nil return Kennel.Apply(1)", "Object reference not set")]
    [InlineData("return Animal.Add('x', 2)", "bad argument #1 to 'Animal.Add' (number expected, got string)")]
    [InlineData("local a = Animal.New('a') return a:Describe(true)", "no overload of Describe accepts")]
    [InlineData("return Dog.New()", "bad argument #1 to 'Dog.New' (string expected, got no value)")]
    [InlineData("local d = Dog.New('d') d.Missing = 1", "field or property 'Missing' of Dog cannot be written")]
    public void ArgumentAndLookupErrorsAreLuaErrors(string chunk, string expected)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Each row holds the exception, the argument position the caller blames, if any, and the final
    /// text. TargetInvocationException is unwrapped, so the inner message shows. Without a position
    /// the message stands alone, without the function's name.
    /// </summary>
    public static TheoryData<Exception, int?, string> Conversions => new()
    {
        { new InvalidOperationException("boom"), null, "boom" },
        { new System.Reflection.TargetInvocationException(new InvalidOperationException("boom")), null, "boom" },
        { new InvalidOperationException("boom"), 1, "bad argument #1 to 'Dog.Fetch' (boom)" },
        { new LuaArgumentException(2, "number expected, got nil"), null, "bad argument #2 to 'Dog.Fetch' (number expected, got nil)" },
        // The argument's own position wins over the one a function blames, and a position from the top is counted from the bottom.
        { new System.Reflection.TargetInvocationException(new LuaArgumentException(2, "x")), 1, "bad argument #2 to 'Dog.Fetch' (x)" },
        { new LuaArgumentException(-1, "x"), 1, "bad argument #3 to 'Dog.Fetch' (x)" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public unsafe void AHostExceptionBecomesOneLuaErrorText(Exception e, int? blamed, string expected)
    {
        // Exactly three values on the stack make position -1 mean argument 3, as the last row
        // expects.
        LuaNative.lua_settop(lua.L, 0);
        for (var i = 0; i < 3; i++) LuaNative.lua_pushnil(lua.L);
        Assert.Equal(expected, LuaErrors.Text(lua.L, e, "Dog.Fetch", blamed));
        // Raise does not throw: it leaves the text on top of the stack and returns a marker value
        // for its caller to pass on.
        Assert.Equal(LuaNative.RaiseError, LuaErrors.Raise(lua.L, e, "Dog.Fetch", blamed));
        Assert.Equal(expected, LuaState.ToString(lua.L, -1));
        LuaNative.lua_settop(lua.L, 0);
    }

    [Fact]
    public void MembersWhoseFirstCallFailedWorkAfterwardsInEveryState()
    {
        // A member's delegate is made on its first call; a call that fails there must leave it working, and a
        // second state must serve its own objects, not the first state's.
        Assert.Contains("bad argument #1 to 'Animal.Add'", Assert.Throws<LuaException>(() => lua.DoString("return Animal.Add('x', 2)")).Message);
        Assert.Contains("no overload of Describe accepts", Assert.Throws<LuaException>(() => lua.DoString("return Animal.New('a'):Describe(true)")).Message);
        // A failed property write is covered as well: Legs is an int and 'many' is not a number.
        Assert.Contains("bad argument", Assert.Throws<LuaException>(() => lua.DoString("Dog.New('d').Legs = 'many'")).Message);
        // Calling Dog like a function constructs one, as Dog.New does. The rename comes before
        // Describe and Fetch, so both report max, and passing d selects the Animal overload.
        const string chunk = "local d = Dog('rex') d.Legs = 4 d.Name = 'max' return Animal.Add(1, 2), d:Describe(d), d.Legs, d:Fetch()";
        Assert.Equal([3.0, "animal max", 4.0, "max fetches"], lua.DoString(chunk));

        using var second = new LuaState();
        second.Binder.Bind<Animal>();
        second.Binder.Bind<Dog>();
        var dog = new Dog("own");
        second["dog"] = dog;
        Assert.Equal([3.0, "animal max", 4.0, "max fetches"], second.DoString(chunk));
        // Each use of dog reads the global again, so the comparison shows that one host object
        // equals itself in Lua.
        Assert.Equal([true, "own fetches"], second.DoString("return dog == dog, dog:Fetch()"));
        Assert.Same(dog, second.DoString("return dog")[0]);
        // The first state runs the chunk again after the second has used the same members, to show
        // that neither disturbs the other.
        Assert.Equal([3.0, "animal max", 4.0, "max fetches"], lua.DoString(chunk));
    }

    /// <summary>
    /// The first co() yields "from host!". The second resumes and tries to yield inside
    /// Kennel.Call, where a host frame sits on the stack, so pcall returns false and the error. Lua
    /// keeps one value of the first call and all of the last, which gives three results.
    /// </summary>
    [Fact]
    public void HostCallbacksWorkInsideCoroutinesAndAYieldAcrossTheHostIsAnError()
    {
        var r = lua.DoString("""
            local co = coroutine.wrap(function()
              local inner = Kennel.Call(function(x) return x .. '!' end)
              coroutine.yield(inner[0])
              local ok, err = pcall(Kennel.Call, function() coroutine.yield() end)
              return ok, err
            end)
            return co(), co()
            """);
        Assert.Equal("from host!", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("yield across", (string)r[2]!);
    }

    /// <summary>
    /// The second argument is the chunk's name, and a syntax error must mention it so that the
    /// faulty script can be found.
    /// </summary>
    [Fact]
    public void CompileErrorIsReported()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("return +", "broken"));
        Assert.Contains("broken", e.Message);
    }
}
