// Typed calls from the host into Lua (LuaFunction.Run and Invoke): a script receives what Call would have given it,
// the host reads back what Call's result converts to, and errors come back as from Call.
using static LuaBinding.LuaNative;

namespace LuaBinding.Tests;

/// <summary>
/// Most tests send the same values through Call and through a typed path and hold both to one
/// expectation, so a change to either path alone shows up. Several also compare lua_gettop before
/// and after, because a value left on the Lua stack would not show in the result.
/// </summary>
public sealed unsafe class TypedCallTests : IDisposable
{
    private readonly LuaState _lua = new();
    /// <summary>
    /// Belongs to _lua and is of use only while that state is open.
    /// </summary>
    private readonly LuaFunction _describe;

    public TypedCallTests()
    {
        // Mood is not bound here, yet the cases below still pass it to scripts, where it arrives
        // as its number.
        _lua.Binder.Bind<Animal>("Zoo");
        _lua.Binder.Bind<Dog>("Zoo");
        _lua.Binder.BindValueType(typeof(Vec3), "Vector3", "Zoo");
        _lua.Start();
        // Answers with text so that one string shows both the Lua type and the value. For a table
        // it also compares the metatable with Zoo.Vec3, which tells a registered vector from a
        // plain table that happens to have x, y and z. The "=" in the chunk name makes Lua use the
        // rest as it stands in messages.
        _describe = (LuaFunction)_lua.DoString("""
            return function(v)
              if type(v) == 'table' then
                return 'table ' .. v.x .. ',' .. v.y .. ',' .. v.z .. (getmetatable(v) == Zoo.Vec3 and ' Vec3' or '')
              end
              return type(v) .. ' ' .. tostring(v)
            end
            """, "=describe")[0]!;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Has to stay above s_arguments: static fields are initialised in textual order, and that
    /// table copies this reference into its value column. Declared below it, the "host object" row
    /// would hold null there.
    /// </summary>
    private static readonly Animal s_rex = new("Rex");

    // The typed call of the describing function, the same value as Call takes it, and what the script sees of it.
    private static readonly Dictionary<string, (Func<LuaFunction, string?> Typed, object? Value, string Seen)> s_arguments = new()
    {
        ["double"] = (f => f.Invoke<double, string>(2.5), 2.5, "number 2.5"),
        ["float"] = (f => f.Invoke<float, string>(0.1f), 0.1f, "number 0.10000000149012"),
        ["int"] = (f => f.Invoke<int, string>(-7), -7, "number -7"),
        ["long"] = (f => f.Invoke<long, string>(1L << 40), 1L << 40, "number 1099511627776"),
        ["byte"] = (f => f.Invoke<byte, string>(200), (byte)200, "number 200"),
        ["char"] = (f => f.Invoke<char, string>('A'), 'A', "number 65"),
        ["bool"] = (f => f.Invoke<bool, string>(true), true, "boolean true"),
        ["string"] = (f => f.Invoke<string, string>("héllo 你好"), "héllo 你好", "string héllo 你好"),
        ["null string"] = (f => f.Invoke<string?, string>(null), null, "nil nil"),
        ["enumeration"] = (f => f.Invoke<Mood, string>(Mood.Angry), Mood.Angry, "number 7"),
        ["nullable with a value"] = (f => f.Invoke<int?, string>(4), (int?)4, "number 4"),
        ["nullable without one"] = (f => f.Invoke<int?, string>(null), null, "nil nil"),
        ["decimal"] = (f => f.Invoke<decimal, string>(1.25m), 1.25m, "number 1.25"),
        ["registered value type"] = (f => f.Invoke<Vec3, string>(new Vec3(1, 2, 3)), new Vec3(1, 2, 3), "table 1,2,3 Vec3"),
        ["host object"] = (f => f.Invoke<Animal, string>(s_rex), s_rex, "userdata Animal(Rex)"),
        ["null host object"] = (f => f.Invoke<Animal?, string>(null), null, "nil nil"),
        ["number as object"] = (f => f.Invoke<object, string>(5), 5, "number 5"),
        ["text as object"] = (f => f.Invoke<object, string>("five"), "five", "string five"),
        ["byte string"] = (f => f.Invoke<LuaByteBuffer, string>(new LuaByteBuffer("ab"u8.ToArray())), new LuaByteBuffer("ab"u8.ToArray()), "string ab"),
    };

    /// <summary>
    /// Hands out the keys only, and the test looks up its row by key. A string can be shown and
    /// serialised as a test case, which the delegates in the rows cannot.
    /// </summary>
    public static TheoryData<string> ArgumentCases => new(s_arguments.Keys);

    /// <summary>
    /// The expected text is type, blank, tostring, so null reads "nil nil". The float row shows the
    /// widening to double: 0.1f becomes 0.100000001490116..., which Lua prints with 14 significant
    /// digits as 0.10000000149012.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public void An_argument_reaches_the_script_as_call_pushes_it(string kind)
    {
        var (typed, value, seen) = s_arguments[kind];
        Assert.Equal(seen, typed(_describe));
        Assert.Equal(seen, _describe.Call(value)[0]);
    }

    [Fact]
    public void A_host_object_is_the_same_lua_value_through_either_call()
    {
        // The global kept holds on to the value between the calls, so it cannot be collected and
        // pushed afresh before the comparison.
        var keep = (LuaFunction)_lua.DoString("return function(v) kept = v end", "=keep")[0]!;
        keep.Call(s_rex);
        // rawequal ignores metamethods, so two separate userdata for the same animal would give
        // false here.
        var same = (LuaFunction)_lua.DoString("return function(v) return rawequal(v, kept) end", "=same")[0]!;
        Assert.True(same.Invoke<Animal, bool>(s_rex));
    }

    // The typed read of the first result, and Call's result converted as a callback's result always was.
    private static (Func<LuaFunction, object?> Typed, Func<LuaFunction, object?> Converted) As<T>() =>
        (f => f.Invoke<T>(), f => DelegateFactory.ConvertResult<T>(f.Invoke()));

    /// <summary>
    /// Keyed by the type name used in the test data, as an attribute can carry a name but not
    /// choose a type argument. As&lt;T&gt; fixes T for each row; a case that names a type missing
    /// here fails at the lookup.
    /// </summary>
    private static readonly Dictionary<string, (Func<LuaFunction, object?> Typed, Func<LuaFunction, object?> Converted)> s_results = new()
    {
        ["double"] = As<double>(), ["float"] = As<float>(), ["int"] = As<int>(), ["long"] = As<long>(), ["bool"] = As<bool>(),
        ["string"] = As<string>(), ["object"] = As<object>(), ["Mood"] = As<Mood>(), ["int?"] = As<int?>(), ["Vec3"] = As<Vec3>(),
        ["Animal"] = As<Animal>(), ["Dog"] = As<Dog>(),
    };

    // Lua chunk returning the result, the host type it is read as, and the value as text (or the exception's type).
    [Theory]
    [InlineData("return 2.7", "double", "2.7")]
    [InlineData("return 2.7", "float", "2.7")]
    [InlineData("return -2.7", "int", "-2")]
    [InlineData("return 2^40", "long", "1099511627776")]
    [InlineData("return 3", "Mood", "Happy")]
    [InlineData("return 3", "int?", "3")]
    [InlineData("return 3", "string", "3")]
    [InlineData("return 3", "object", "3")]
    [InlineData("return '3'", "double", "3")]
    [InlineData("return 'three'", "double", "FormatException")]
    [InlineData("return true", "bool", "True")]
    [InlineData("return true", "double", "1")]
    [InlineData("return 'yes'", "string", "yes")]
    [InlineData("return nil", "double", "0")]
    [InlineData("return", "bool", "False")]
    [InlineData("return nil", "string", "null")]
    [InlineData("return 1, 2", "int", "1")]
    [InlineData("return Zoo.Vec3(1, 2, 3)", "Vec3", "1,2,3")]
    [InlineData("return Zoo.Dog.New('Rex')", "Animal", "Animal(Rex)")]
    [InlineData("return Zoo.Animal.New('Rex')", "Dog", "InvalidCastException")]
    [InlineData("return {}", "Vec3", "InvalidCastException")]
    public void A_result_reads_as_calls_result_converts(string chunk, string type, string expected)
    {
        // Wrapping the chunk in a function lets it run twice, once for each way of reading, and
        // each run makes its own result.
        var f = (LuaFunction)_lua.DoString($"return function() {chunk} end", "=result")[0]!;
        var (typed, converted) = s_results[type];
        var top = lua_gettop(_lua.L);
        // Examples of the rules held: -2.7 as int is cut toward zero to -2, true as double is 1,
        // nil or no result at all gives the type's default, and further results are dropped (1, 2
        // reads as 1).
        Assert.Equal(expected, Outcome(() => typed(f)));
        Assert.Equal(expected, Outcome(() => converted(f)));
        // Reached for the failing conversions as well, since Outcome turns an exception into text;
        // they too must leave the stack as they found it.
        Assert.Equal(top, lua_gettop(_lua.L));
    }

    /// <summary>
    /// Makes one string of either outcome, so that values and failures fit in the same column of
    /// the test data. A failure is known by the name of its exception type alone, not by its
    /// message.
    /// </summary>
    private static string Outcome(Func<object?> read)
    {
        try
        {
            // Numbers and enumerations take the IFormattable arm, where the invariant culture
            // keeps 2.7 from printing as "2,7" on some machines. A bool is not IFormattable and
            // falls to the last arm as "True", and a nullable with a value arrives boxed as the
            // plain value.
            return read() switch
            {
                null => "null",
                Vec3 v => $"{v.x},{v.y},{v.z}",
                IFormattable n => n.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                var o => o.ToString()!,
            };
        }
        catch (Exception e) { return e.GetType().Name; }
    }

    [Fact]
    public void A_script_error_comes_back_as_from_call_with_message_and_traceback()
    {
        // inner is called as a statement and not as "return inner(a)", since a tail call would
        // replace the caller's frame and change the traceback.
        var f = (LuaFunction)_lua.DoString("local function inner(a) error('bad ' .. a) end return function(a) inner(a) end", "=failing")[0]!;
        var top = lua_gettop(_lua.L);
        var fromCall = Assert.Throws<LuaException>(() => f.Call("x"));
        var fromRun = Assert.Throws<LuaException>(() => f.Run("x"));
        // The int result is never read, as the script fails first.
        var fromInvoke = Assert.Throws<LuaException>(() => f.Invoke<string, int>("x"));
        Assert.Contains("bad x", fromRun.Message);
        Assert.Contains("stack traceback", fromRun.Message);
        Assert.Contains("in function 'inner'", fromRun.Message);
        // Compares the whole text, traceback included, so a typed call may not add or lose a frame
        // against Call.
        Assert.Equal(fromCall.Message, fromRun.Message);
        Assert.Equal(fromCall.Message, fromInvoke.Message);
        Assert.Equal(top, lua_gettop(_lua.L));
        // After three failed calls the state must still run scripts.
        Assert.Equal(5.0, _lua.DoString("return 2 + 3")[0]);
    }

    [Fact]
    public void A_call_made_step_by_step_pushes_as_call_does_and_puts_the_stack_back()
    {
        // select('#', ...) counts the arguments passed, nils included, so each pushed value would
        // show up in the joined text.
        var join = (LuaFunction)_lua.DoString("""
            return function(...)
              local t = {}
              for i = 1, select('#', ...) do local v = select(i, ...) t[i] = type(v) .. ' ' .. tostring(v) end
              return table.concat(t, ' | ')
            end
            """, "=join")[0]!;
        var top = lua_gettop(_lua.L);
        string? seen;
        // The number given to Begin matches the pushes that follow: 6 here, 1 for the failing push
        // below. The block ends before the stack is measured, so the call has been disposed by
        // then.
        using (var call = join.Begin(6))
        {
            call.PushNumber(2.5);
            call.PushBoolean(true);
            call.PushText("a");
            // An enumeration goes in as a plain object here, while s_rex below takes the push
            // meant for host objects.
            call.PushObject(Mood.Happy);
            call.PushHostObject(s_rex);
            call.Push(1f);
            seen = call.Invoke<string>();
        }
        // Call gets the same six values in the same order, so the texts agree only if each push
        // method gives the type and value that Call gives.
        Assert.Equal(join.Call(2.5, true, "a", Mood.Happy, s_rex, 1f)[0], seen);
        Assert.Equal(top, lua_gettop(_lua.L));
        // A push that fails (a function of another state) leaves the stack as it was, too.
        using var other = new LuaState();
        var foreign = (LuaFunction)other.DoString("return function() end", "=foreign")[0]!;
        // PushObject throws, so Run is not reached; leaving the lambda disposes the call, and the
        // stack must be level again after that.
        Assert.Throws<InvalidOperationException>(() =>
        {
            using var call = join.Begin(1);
            call.PushObject(foreign);
            call.Run();
        });
        Assert.Equal(top, lua_gettop(_lua.L));
    }

    [Fact]
    public void A_call_after_the_state_closed_is_refused_as_by_call()
    {
        var f = (LuaFunction)_lua.DoString("return function() end", "=nothing")[0]!;
        // The function was fetched while the state was open and outlives it. The test class
        // disposes the state once more after the test, so a second Dispose has to be harmless.
        _lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => f.Run());
        Assert.Throws<ObjectDisposedException>(() => f.Invoke<int, int>(1));
        // The refusal has to come from Begin itself, as nothing is pushed or run afterwards.
        Assert.Throws<ObjectDisposedException>(() =>
        {
            using var call = f.Begin(0);
        });
    }

    [Fact]
    public void Callbacks_generated_or_made_at_run_time_take_and_return_typed_values()
    {
        var label = (LuaFunction)_lua.DoString("return function(m, w, a) return m .. ' ' .. w .. ' ' .. a.Name end", "=label")[0]!;
        var twice = (LuaFunction)_lua.DoString("return function(v) return v * 2.9 end", "=twice")[0]!;
        // More arguments than Run and Invoke take: the generated factory pushes them one by one all the same.
        var spread = (LuaFunction)_lua.DoString("return function(...) return table.concat({ ... }, ',') end", "=spread")[0]!;
        // Settles which path each callback kind takes before the calls below rely on it. Label is
        // absent from WrappedFixtures.Types and stands for the kind made at run time; Spread is
        // listed there, and Transform must be generated although that list does not name it.
        Assert.False(DelegateFactory.IsGenerated(typeof(Label)));
        Assert.True(DelegateFactory.IsGenerated(typeof(Transform)));
        Assert.True(DelegateFactory.IsGenerated(typeof(Spread)));
        // Mood.Angry reaches the script as 7, and a.Name reads a property of the host object.
        Assert.Equal("7 1.5 Rex", label.ToDelegate<Label>()(Mood.Angry, 1.5, s_rex));
        // 2 * 2.9 is 5.8 in Lua and becomes 5: the callback's int result is cut, not rounded.
        Assert.Equal(5, twice.ToDelegate<Transform>()(2));
        Assert.Equal("1,2,3,4,5", spread.ToDelegate<Spread>()(1, 2, 3, 4, 5));
    }
}
