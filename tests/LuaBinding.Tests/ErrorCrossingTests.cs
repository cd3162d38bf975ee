// Errors cross the boundary in both directions, nested, and the process survives them.
namespace LuaBinding.Tests;

/// <summary>
/// Checks how failures travel between host and scripts: a host exception becomes a Lua error that
/// pcall can catch, and an uncaught Lua error becomes a LuaException on the host. Types are bound
/// without a namespace here, so scripts use Dog, Animal and Kennel as globals. Most tests provoke
/// an error from a script and read its text; one calls LuaErrors directly on a prepared stack.
/// Others run the state again after errors to show that it still works.
/// </summary>
public class ErrorCrossingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ErrorCrossingTests()
    {
        _lua.Binder.Bind<Animal>();
        _lua.Binder.Bind<Dog>();
        _lua.Binder.Bind(typeof(Kennel));
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Host_exception_inside_pcall_inside_call_function_keeps_message_and_process()
    {
        // The exception passes from host to Lua at Dog.Fail and stops at pcall, so Call returns
        // normally with false and the message as data.
        _lua.DoString("""
            function outer()
              local ok, err = pcall(function() Dog.Fail('boom from host') end)
              return ok, err
            end
            """);
        var results = _lua.GetFunction("outer")!.Call();
        Assert.Equal(false, results[0]);
        Assert.Contains("boom from host", (string)results[1]!);
    }

    [Fact]
    public void Uncaught_host_exception_becomes_lua_exception_with_traceback()
    {
        // Neither call is a tail call, so f still has its own stack frame for the traceback to
        // name.
        _lua.DoString("function f() Dog.Fail('deep') end function g() f() end");
        var e = Assert.Throws<LuaException>(() => _lua.GetFunction("g")!.Call());
        Assert.Contains("deep", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("in function 'f'", e.Message);
    }

    [Fact]
    public void Nesting_many_times_both_ways()
    {
        // Lua -> host -> Lua -> host ... and the innermost Lua error travels out as data, level by level.
        _lua.DoString("""
            function level(n)
              if n == 0 then error('bottom') end
              local ok, r = pcall(Kennel.Call, function() return level(n - 1) end)
              error('level ' .. n .. ' saw: ' .. tostring(r), 0)
            end
            """);
        // Five host calls are nested here. level(0) raises 'bottom', each level above wraps the
        // text it caught, and level 5 has no pcall around it, so its error reaches the host with
        // all the others inside.
        var e = Assert.Throws<LuaException>(() => _lua.GetFunction("level")!.Call(5));
        Assert.Contains("level 5 saw", e.Message);
        Assert.Contains("bottom", e.Message);
        // The state is still usable afterwards.
        Assert.Equal(3.0, _lua.DoString("return 1 + 2")[0]);
    }

    [Theory]
    [InlineData("Kennel.Rule = nil return Kennel.Apply(1)", "Object reference not set")]
    [InlineData("return Animal.Add('x', 2)", "bad argument #1 to 'Animal.Add' (number expected, got string)")]
    [InlineData("local a = Animal.New('a') return a:Describe(true)", "no overload of Describe accepts")]
    [InlineData("return Dog.New()", "bad argument #1 to 'Dog.New' (string expected, got no value)")]
    [InlineData("local d = Dog.New('d') d.Missing = 1", "field or property 'Missing' of Dog cannot be written")]
    public void Argument_and_lookup_errors_are_lua_errors(string chunk, string expected)
    {
        // Contains rather than Equal, as the message can also carry a script position and a
        // traceback.
        var e = Assert.Throws<LuaException>(() => _lua.DoString(chunk));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Rows give the exception, the argument position the caller blames (null for none) and the
    /// expected text. A TargetInvocationException counts as the exception inside it. In the last
    /// row -1 means the top of three values, so position 3.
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
        // The stack must hold exactly three values, because the row with position -1 is counted
        // from its height: 3 - 1 + 1 = 3.
        LuaNative.lua_settop(_lua.L, 0);
        for (var i = 0; i < 3; i++) LuaNative.lua_pushnil(_lua.L);
        Assert.Equal(expected, LuaErrors.Text(_lua.L, e, "Dog.Fetch", blamed));
        // Raise does not throw: it leaves the error text on top of the stack and returns
        // RaiseError, so the next line can read the text at -1.
        Assert.Equal(LuaNative.RaiseError, LuaErrors.Raise(_lua.L, e, "Dog.Fetch", blamed));
        Assert.Equal(expected, LuaState.ToString(_lua.L, -1));
        LuaNative.lua_settop(_lua.L, 0);
    }

    [Fact]
    public void Members_whose_first_call_failed_work_afterwards_in_every_state()
    {
        // A member's delegate is made on its first call; a call that fails there must leave it working, and a
        // second state must serve its own objects, not the first state's.
        Assert.Contains("bad argument #1 to 'Animal.Add'", Assert.Throws<LuaException>(() => _lua.DoString("return Animal.Add('x', 2)")).Message);
        Assert.Contains("no overload of Describe accepts", Assert.Throws<LuaException>(() => _lua.DoString("return Animal.New('a'):Describe(true)")).Message);
        Assert.Contains("bad argument", Assert.Throws<LuaException>(() => _lua.DoString("Dog.New('d').Legs = 'many'")).Message);
        // Uses again the three members that just failed: Add, Describe and the setter of Legs. The
        // dog is renamed before Describe and Fetch run, so both must say max, not rex.
        const string chunk = "local d = Dog('rex') d.Legs = 4 d.Name = 'max' return Animal.Add(1, 2), d:Describe(d), d.Legs, d:Fetch()";
        Assert.Equal([3.0, "animal max", 4.0, "max fetches"], _lua.DoString(chunk));

        using var second = new LuaState();
        second.Binder.Bind<Animal>();
        second.Binder.Bind<Dog>();
        var dog = new Dog("own");
        second["dog"] = dog;
        // The same members now run in a second state, after their delegates were already made
        // through the first.
        Assert.Equal([3.0, "animal max", 4.0, "max fetches"], second.DoString(chunk));
        Assert.Equal([true, "own fetches"], second.DoString("return dog == dog, dog:Fetch()"));
        Assert.Same(dog, second.DoString("return dog")[0]);
        // Back to the first state, to show that its members were not taken over by the second.
        Assert.Equal([3.0, "animal max", 4.0, "max fetches"], _lua.DoString(chunk));
    }

    [Fact]
    public void Host_callbacks_work_inside_coroutines_and_a_yield_across_the_host_is_an_error()
    {
        // The first co() runs up to the outer yield and gives one value; the second resumes it
        // and, being last in the return list, gives both ok and err. That makes three results. The
        // inner yield fails because the host call between it and the coroutine cannot be
        // suspended.
        var r = _lua.DoString("""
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

    [Fact]
    public void Compile_error_is_reported()
    {
        // The chunk fails to compile, so nothing runs; its given name has to appear in the
        // message.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return +", "broken"));
        Assert.Contains("broken", e.Message);
    }
}
