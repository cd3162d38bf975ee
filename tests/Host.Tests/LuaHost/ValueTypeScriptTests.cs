// The value types as scripts build them: every shape's constructor, and loops that build values staying compiled.
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.LuaHost;

[Collection(LuaHostCollection.Name)]
public class ValueTypeScriptTests
{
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

    [Theory]
    [InlineData("local v = Engine.Vector2.New(1, 2, 3) return v.z == nil and v.x + v.y", 3.0)]
    [InlineData("local v = Engine.Vector3(4, 5, 6) return getmetatable(v) == Engine.Vector3 and v.x + v.y + v.z", 15.0)]
    [InlineData("local r = Engine.Rect.New(1, 2, 3, 4) return getmetatable(r) == Engine.Rect and r.width * r.height", 12.0)]
    public void A_value_has_its_class_as_metatable_and_only_the_fields_of_its_shape(string chunk, double expected) =>
        Assert.Equal(expected, Eval(chunk));

    // A loop inside a function the loop calls aborts LuaJIT's trace of the caller's loop, which then runs in the
    // interpreter at several times the cost: a constructor must not loop over its fields.
    [Theory]
    [InlineData("Engine.Vector2.New(i, 1).x")]
    [InlineData("Engine.Vector3.New(i, 1, 2).x")]
    [InlineData("Engine.Vector3(i, 1, 2).x")]
    [InlineData("Engine.Color.New(i, 1, 2).r")]
    [InlineData("Engine.Rect.New(i, 1, 2, 3).x")]
    public void A_loop_that_builds_values_is_compiled_without_an_abort(string make)
    {
        var result = Lua.DoString($$"""
            local aborts, traces = {}, 0
            local function seen(what, _, func, pc, code, info)
                if what == 'abort' then
                    aborts[#aborts + 1] = ('%s at %s (error %s %s)'):format(what, jit.util.funcinfo(func, pc).loc, tostring(code), tostring(info))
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
        Assert.True((double)result[1]! >= 1, "the loop was not compiled at all");
        Assert.Equal(500500.0, result[2]);
    }
}
