// The value types as scripts build them: every shape's constructor, the operators and helpers, and loops that
// build or combine values staying compiled.
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.LuaHost;

/// <summary>
/// These tests build vectors, quaternions, colours and rects in Lua and compare their printed form,
/// their numbers or their metatable with what is expected. Nearly all of them evaluate one
/// expression in the shared Lua state, and tostring's two decimals make the results easy to
/// compare. The last test is about speed: it listens to LuaJIT's trace events while a loop builds
/// values, and fails if recording is aborted inside a called function or if nothing is compiled.
/// </summary>
[Collection(LuaHostCollection.Name)]
public class ValueTypeScriptTests
{
    /// <summary>
    /// Arguments beyond the shape's fields are dropped, and a nil in the middle counts as zero
    /// without shifting the ones after it. Alpha is the exception to the zero rule: Color.New(1, 0,
    /// 0) gets 1.
    /// </summary>
    [Theory]
    [InlineData("Engine.Vector2.New()", "(0.00, 0.00)")]
    [InlineData("Engine.Vector2(1, 2, 3)", "(1.00, 2.00)")]
    [InlineData("Engine.Vector3.New(1)", "(1.00, 0.00, 0.00)")]
    [InlineData("Engine.Vector3.New(1, nil, 3)", "(1.00, 0.00, 3.00)")]
    [InlineData("Engine.Vector3(1, 2, 3)", "(1.00, 2.00, 3.00)")]
    [InlineData("Engine.Vector4.New(1, 2, 3, 4, 5)", "(1.00, 2.00, 3.00, 4.00)")]
    [InlineData("Engine.Quaternion.New(0, 0, 0, 1)", "(0.00, 0.00, 0.00, 1.00)")]
    [InlineData("Engine.Color.New(1, 0, 0)", "(1.00, 0.00, 0.00, 1.00)")]
    [InlineData("Engine.Color(1, 0, 0, 0.5)", "(1.00, 0.00, 0.00, 0.50)")]
    [InlineData("Engine.Rect.New(1, 2, 3)", "(1.00, 2.00, 3.00, 0.00)")]
    public void Constructors_fill_the_fields_of_their_shape_in_order_and_missing_ones_with_zero(string make, string shown) =>
        Assert.Equal(shown, Eval($"return tostring({make})"));

    /// <summary>
    /// Lua's "and" returns its right side only when the left side holds, so a wrong metatable or an
    /// extra field gives false instead of the number. For the rect the number is 3 * 4 = 12.
    /// </summary>
    [Theory]
    [InlineData("local v = Engine.Vector2.New(1, 2, 3) return v.z == nil and v.x + v.y", 3.0)]
    [InlineData("local v = Engine.Vector3(4, 5, 6) return getmetatable(v) == Engine.Vector3 and v.x + v.y + v.z", 15.0)]
    [InlineData("local r = Engine.Rect.New(1, 2, 3, 4) return getmetatable(r) == Engine.Rect and r.width * r.height", 12.0)]
    public void A_value_has_its_class_as_metatable_and_only_the_fields_of_its_shape(string chunk, double expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Products and quotients go field by field, and Dot adds up 4 + 10 + 18 = 32. Lerp holds its
    /// factor to at most 1, so 2 gives the end point and not (4, 8, 12). Normalizing a zero vector
    /// gives zero, with no division by zero showing. Set keeps the old field where its argument is
    /// nil or left out, and colour scaling includes alpha, 0.8 becoming 0.40.
    /// </summary>
    [Theory]
    [InlineData("V(1, 2, 3) + V(1, 1, 1)", "(2.00, 3.00, 4.00)")]
    [InlineData("V(1, 2, 3) - V(1, 1, 1)", "(0.00, 1.00, 2.00)")]
    [InlineData("-V(1, -2, 3)", "(-1.00, 2.00, -3.00)")]
    [InlineData("V(1, 2, 3) * 2", "(2.00, 4.00, 6.00)")]
    [InlineData("2 * V(1, 2, 3)", "(2.00, 4.00, 6.00)")]
    [InlineData("V(1, 2, 3) * V(2, 3, 4)", "(2.00, 6.00, 12.00)")]
    [InlineData("V(2, 4, 6) / 2", "(1.00, 2.00, 3.00)")]
    [InlineData("V.Dot(V(1, 2, 3), V(4, 5, 6))", "32")]
    [InlineData("V.Lerp(V(0, 0, 0), V(2, 4, 6), 0.5)", "(1.00, 2.00, 3.00)")]
    [InlineData("V.Lerp(V(0, 0, 0), V(2, 4, 6), 2)", "(2.00, 4.00, 6.00)")]
    [InlineData("V.Max(V(1, 5, 3), V(4, 2, 6))", "(4.00, 5.00, 6.00)")]
    [InlineData("V.Min(V(1, 5, 3), V(4, 2, 6))", "(1.00, 2.00, 3.00)")]
    [InlineData("V.Scale(V(1, 2, 3), V(2, 2, 2))", "(2.00, 4.00, 6.00)")]
    [InlineData("V(3, 4, 0):Magnitude()", "5")]
    [InlineData("V(0, 0, 0):Normalize()", "(0.00, 0.00, 0.00)")]
    [InlineData("V(1, 2, 3):Set(5)", "(5.00, 2.00, 3.00)")]
    [InlineData("V(1, 2, 3):Clone()", "(1.00, 2.00, 3.00)")]
    [InlineData("Engine.Vector2(1, 2) + Engine.Vector2(3, 4)", "(4.00, 6.00)")]
    [InlineData("Engine.Color(0.2, 0.4, 0.6, 0.8) * 0.5", "(0.10, 0.20, 0.30, 0.40)")]
    [InlineData("Engine.Color.Lerp(Engine.Color.black, Engine.Color.white, 0.5)", "(0.50, 0.50, 0.50, 1.00)")]
    [InlineData("Engine.Quaternion.New(1, 2, 3, 4):Set(nil, 5)", "(1.00, 5.00, 3.00, 4.00)")]
    public void Operators_and_helpers_combine_values_field_by_field(string expression, string shown) =>
        Assert.Equal(shown, Eval($"local V = Engine.Vector3 return tostring({expression})"));

    [Fact]
    public void A_clone_is_a_new_value_of_the_same_class()
    {
        // Changing c.x to 9 must leave v.x at 1. The metatable check shows that the copy keeps its
        // class and is not a bare table.
        var r = Lua.DoString("local v = Engine.Vector3(1, 2, 3) local c = v:Clone() c.x = 9 return v.x, rawequal(v, c), getmetatable(c) == Engine.Vector3");
        Assert.Equal(new object?[] { 1.0, false, true }, r);
    }

    // A loop inside a function the loop calls aborts LuaJIT's trace of the caller's loop, and so does a closure
    // made per call; the loop then runs in the interpreter at many times the cost. Each line sums its expression
    // over i = 1..1000.
    [Theory]
    [InlineData("Engine.Vector2.New(i, 1).x", 500500.0)]
    [InlineData("Engine.Vector3.New(i, 1, 2).x", 500500.0)]
    [InlineData("Engine.Vector3(i, 1, 2).x", 500500.0)]
    [InlineData("Engine.Color.New(i, 1, 2).r", 500500.0)]
    [InlineData("Engine.Rect.New(i, 1, 2, 3).x", 500500.0)]
    [InlineData("(Engine.Vector3(i, 1, 2) + Engine.Vector3(1, 0, 0)).x", 501500.0)]
    [InlineData("(Engine.Vector3(i, 1, 2) * 2).x", 1001000.0)]
    [InlineData("Engine.Vector3.Lerp(Engine.Vector3(0, 0, 0), Engine.Vector3(i, 0, 0), 1).x", 500500.0)]
    [InlineData("Engine.Vector3.Dot(Engine.Vector3(i, 0, 0), Engine.Vector3(1, 0, 0))", 500500.0)]
    [InlineData("Engine.Vector3(i, 0, 0):Clone().x", 500500.0)]
    public void A_loop_that_builds_values_is_compiled_without_an_abort(string make, double sum)
    {
        // The order inside the chunk matters. Flushing throws away earlier traces, so the loop has
        // to be compiled afresh while the handler is attached, and the second jit.attach, given no
        // event, detaches the handler before the results are put together. The doubled braces mark
        // where C# puts the expression in, which leaves Lua's own single braces alone.
        var result = Lua.DoString($$"""
            local aborts, traces, util = {}, 0, require('jit.util')
            local here = debug.getinfo(1, 'S').source
            local function seen(what, _, func, pc, code, info)
                if what == 'abort' then
                    -- Counted first: LuaJIT drops a handler's error silently.
                    aborts[#aborts + 1] = 'abort'
                    local at = util.funcinfo(func, pc)
                    -- A recording may also stop where this loop ends, which is no fault of the functions it calls.
                    if at.source == here then aborts[#aborts] = nil
                    else aborts[#aborts] = ('abort at %s (error %s %s)'):format(at.loc, tostring(code), tostring(info)) end
                elseif what == 'stop' then traces = traces + 1 end
            end
            -- Collected host objects left from earlier tests would have their finalizers run inside the loop, and a
            -- finalizer run while a trace is recorded aborts it too.
            collectgarbage()
            jit.flush()
            jit.attach(seen, 'trace')
            local s = 0
            for i = 1, 1000 do s = s + {{make}} end
            jit.attach(seen)
            return table.concat(aborts, '; '), traces, s
            """);
        Assert.Equal("", result[0]);
        // An empty abort list would also come from a loop that was never recorded, so at least one
        // finished trace is required.
        Assert.True((double)result[1]! >= 1, "the loop was not compiled at all");
        // The numbers 1 to 1000 add up to 500500. Adding 1 on each pass gives 501500, and doubling
        // gives 1001000, so compiled code must also compute correctly.
        Assert.Equal(sum, result[2]);
    }
}
