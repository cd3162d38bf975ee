// Members called through LuaJIT's FFI give what their classic C functions give: the same values, the same
// fallbacks (another argument type, an optional argument, a destroyed or foreign receiver, a subclass), the same
// errors at the same script line; and a body that tries to enter the state is refused and reported.
namespace LuaBinding.Tests;

public sealed class DirectCallTests : IDisposable
{
    private readonly LuaState _direct = Started(direct: true);
    private readonly LuaState _classic = Started(direct: false);

    private static LuaState Started(bool direct)
    {
        var lua = new LuaState { DirectCalls = direct };
        lua.Binder.Bind<Animal>("Zoo");
        lua.Binder.BindValueType(typeof(Vec3), "Vector3", "Zoo");
        lua.Binder.Bind<Mover>("Zoo");
        lua.Binder.Bind<FastMover>("Zoo");
        lua.Binder.Bind<Hider>("Zoo");
        lua.Binder.Bind<Trail>("Zoo");
        lua.Translator.IsDestroyed = o => o is Mover { Destroyed: true };
        lua.Start();
        return lua;
    }

    public void Dispose()
    {
        Mover.Callback = null;
        Trail.Kept = null;
        _direct.Dispose();
        _classic.Dispose();
    }

    // Each chunk runs in both states; what it returns, or the error it raises, must be the same.
    public static TheoryData<string> Chunks => new()
    {
        // values
        "local m = Zoo.Mover() m.Position = Zoo.Vec3(1.5, -2, 3) local p = m.Position return p.x, p.y, p.z, getmetatable(p) == Zoo.Vec3",
        "local m = Zoo.Mover() m:Move(Zoo.Vec3(1, 2, 3)) m:Move(Zoo.Vec3(1, 1, 1)) local p = m.Position return p.x, p.y, p.z",
        "local m = Zoo.Mover() m.Busy = true local a = m.Busy m.Busy = false return a, m.Busy",
        "return Zoo.Mover.Ticks, Zoo.Mover.Half(5), Zoo.Mover.Round(2.46), Zoo.Mover.Round(-0.04)",
        "local p = Zoo.Mover().Position p.x = 9 return p.x, Zoo.Mover().Position.x",
        // inherited, and hidden by a subclass
        "local m = Zoo.FastMover() m.Position = Zoo.Vec3(4, 5, 6) m:Move(Zoo.Vec3(1, 1, 1)) return m.Position.x, m.Kind",
        "local h = Zoo.Hider() return h.Position, h.Busy",
        // fallbacks to the classic path: other argument types, optional arguments, conversions
        "local m = Zoo.Mover() m.Position = { x = 1, y = 2, z = 3 } return m.Position.z",
        "local m = Zoo.Mover() m:Move(Zoo.Vec3(1, 2, 3), true) return m.Position.x",
        "return Zoo.Mover.Half('3'), Zoo.Mover.Round('1.25')",
        "local m = Zoo.Mover() m.Position = setmetatable({ x = '2', y = 1, z = 1 }, Zoo.Vec3) return m.Position.x",
        "local m = Zoo.Mover() m.Busy = 1 return m.Busy",
        "local m = Zoo.Mover() m.Position = 5",
        "local m = Zoo.Mover() m:Move()",
        "local m = Zoo.Mover() m:Move(Zoo.Vec3(1, 1, 1), true, 3)",
        "return Zoo.Mover.Half()",
        "return Zoo.Mover.Half(nil)",
        "return Zoo.Mover.Round({})",
        // receivers that are not live objects of the class
        "local m = Zoo.Mover() m.Destroyed = true return m.Position",
        "local m = Zoo.Mover() m.Destroyed = true m:Move(Zoo.Vec3(1, 1, 1))",
        "local m = Zoo.Mover() local move = m.Move move(Zoo.Animal('rex'), Zoo.Vec3(1, 1, 1))",
        "local m = Zoo.Mover() local move = m.Move move(lpeg and lpeg.P('x') or {}, Zoo.Vec3(1, 1, 1))",
        "local m = Zoo.Mover() local move = m.Move move(nil, Zoo.Vec3(1, 1, 1))",
        "local get = getmetatable(Zoo.Mover()).__index return get(Zoo.Animal('rex'), 'Position')",
        // bodies that throw
        "local m = Zoo.Mover()\nlocal o = m.Offset\nreturn o",
        "local x = 1\nlocal r = Zoo.Mover.Explode(4)\nreturn r",
        "local ok, e = pcall(Zoo.Mover.Explode, 2) return ok, e",
        // host objects made by direct calls: new ones, subclasses, ones Lua holds, none
        "local m = Zoo.Mover() local t = Zoo.Trail.Behind(m, Zoo.Vec3(1, 2, 3), 4) return type(t), t.Owner == m, t.Start.y, t.Length, tostring(t)",
        "local m = Zoo.Mover() local a, b = Zoo.Trail.Behind(m, Zoo.Vec3(), 1), Zoo.Trail.Behind(m, Zoo.Vec3(), 1) return rawequal(a, b), a.Length",
        "local m = Zoo.Mover() m.Position = Zoo.Vec3(7, 0, 0) local f, s = Zoo.Trail.Spawn(m, true), Zoo.Trail.Spawn(m, false) return f.Kind, f.Position.x, s.Kind, s.Position.x",
        "local t = Zoo.Trail.Behind(Zoo.Mover(), Zoo.Vec3(), 2) return rawequal(Zoo.Trail.Keep(t), t), rawequal(Zoo.Trail.Last(), t)",
        "local t = Zoo.Trail.Keep(Zoo.Trail.Behind(Zoo.FastMover(), Zoo.Vec3(), 3)) collectgarbage() return rawequal(Zoo.Trail.Last(), t), t.Length",
        "return Zoo.Trail.Nothing(1)",
        "Zoo.Trail.Keep(Zoo.Trail.Behind(Zoo.Mover(), Zoo.Vec3(), 8)) collectgarbage() collectgarbage() local u = Zoo.Trail.Last() return type(u), u.Length, rawequal(u, Zoo.Trail.Last())",
        "local m = Zoo.Mover()\nlocal t = Zoo.Trail.Broken(m)\nreturn t",
        "local ok, e = pcall(Zoo.Trail.Broken, Zoo.Mover()) return ok, e, Zoo.Trail.Behind(Zoo.Mover(), Zoo.Vec3(), 6).Length",
        "local ts = {} for i = 1, 300 do ts[i] = Zoo.Trail.Behind(Zoo.Mover(), Zoo.Vec3(i, 0, 0), i) end local s = 0 for i = 1, 300 do s = s + ts[i].Start.x + ts[i].Length end return s, rawequal(ts[1], ts[2])",
        // host-object arguments that are not live objects of the class go to the classic path
        "local m = Zoo.Mover() m.Destroyed = true return Zoo.Trail.Behind(m, Zoo.Vec3(), 1)",
        "return Zoo.Trail.Behind(Zoo.Animal('rex'), Zoo.Vec3(), 1)",
        "return Zoo.Trail.Behind(nil, Zoo.Vec3(), 1).Owner",
        "return Zoo.Trail.Behind({}, Zoo.Vec3(), 1)",
        "return Zoo.Trail.Behind(lpeg and lpeg.P('x') or {}, Zoo.Vec3(), 1)",
        "return Zoo.Trail.Behind(Zoo.FastMover(), { x = 1, y = 2, z = 3 }, '5').Length",
        "local t = Zoo.Trail.Behind(Zoo.Mover(), Zoo.Vec3(), 1) return Zoo.Trail.Keep(Zoo.Mover())",
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_direct_member_gives_what_the_classic_path_gives(string chunk)
    {
        Assert.Equal(Outcome(_classic, chunk), Outcome(_direct, chunk));
    }

    private static string Outcome(LuaState lua, string chunk)
    {
        try { return string.Join(", ", lua.DoString(chunk, "=chunk").Select(v => v?.ToString() ?? "nil")); }
        catch (LuaException e) { return "error: " + e.Message.Split("\nstack traceback:")[0]; }
    }

    // Members, then creators: through Lua stubs in the direct state, on their C functions in the classic one.
    [Theory]
    [InlineData("""
        local m = Zoo.Mover()
        return debug.getinfo(getmetatable(m).__index, 'S').what, debug.getinfo(Zoo.Mover.Half, 'S').what,
            debug.getinfo(getmetatable(Zoo.FastMover()).__index, 'S').what
        """, 3)]
    [InlineData("return debug.getinfo(Zoo.Trail.Behind, 'S').what, debug.getinfo(Zoo.Trail.Keep, 'S').what", 2)]
    public void Direct_members_and_creators_are_served_by_Lua_stubs_and_the_classic_state_keeps_C_functions(string chunk, int members)
    {
        Assert.Equal(Enumerable.Repeat<object?>("Lua", members), _direct.DoString(chunk));
        Assert.Equal(Enumerable.Repeat<object?>("C", members), _classic.DoString(chunk));
    }

    [Fact]
    public void An_object_a_direct_call_made_is_the_same_value_when_the_host_gives_it_again()
    {
        var made = _direct.DoString("made = Zoo.Trail.Keep(Zoo.Trail.Behind(Zoo.Mover(), Zoo.Vec3(1, 2, 3), 4)) return made")[0];
        Assert.Same(Trail.Kept, made);
        _direct["again"] = Trail.Kept;
        Assert.Equal(true, _direct.DoString("return rawequal(made, again)")[0]);
    }

    [Fact]
    public void A_body_that_errors_is_raised_at_the_scripts_line_with_the_classic_text()
    {
        var e = Assert.Throws<LuaException>(() => _direct.DoString("local m = Zoo.Mover()\n\nlocal o = m.Offset", "=mover.lua"));
        Assert.StartsWith("mover.lua:3: no offset yet", e.Message);
    }

    [Theory]
    [InlineData("Ping")]
    [InlineData("PingQuietly")]
    public void A_body_that_enters_the_state_is_refused_and_reported_as_the_members_error(string member)
    {
        Mover.Callback = (LuaFunction)_direct.DoString("return function() return 5 end")[0]!;
        var e = Assert.Throws<LuaException>(() => _direct.DoString($"local n = 0\nlocal r = Zoo.Mover.{member}()\nreturn r", "=ping.lua"));
        Assert.StartsWith($"ping.lua:2: LUA: LuaBinding.Tests.Mover.{member} was called by a script through LuaJIT's FFI and cannot enter the Lua state", e.Message);
        // Refused, not run: the state is intact and the same callback works from a classic call.
        Assert.Equal(5.0, Mover.Callback.Call()[0]);
        Assert.Equal(3.0, _direct.DoString("return Zoo.Mover.Half(6)")[0]);
    }

    [Fact]
    public void A_reference_let_go_of_inside_a_direct_call_is_released_at_the_next_call_into_Lua()
    {
        var fn = (LuaFunction)_direct.DoString("return function() return 5 end")[0]!;
        Mover.Callback = fn;
        Assert.Equal(1.0, _direct.DoString("local r = Zoo.Mover.Drop() return r")[0]);
        Assert.False(fn.IsAlive);
        Assert.Equal(3.0, _direct.DoString("return Zoo.Mover.Half(6)")[0]);
    }

    [Fact]
    public void Compiled_loops_give_the_same_sums_as_the_classic_path()
    {
        // Long enough for LuaJIT to compile the loop, so the stubs run inside a trace.
        const string chunk = """
            local m, v, s = Zoo.FastMover(), Zoo.Vec3(0.5, 0.25, 1), 0
            for i = 1, 3000 do
                m:Move(v)
                if i % 7 == 0 then m.Position = Zoo.Vec3(i, 0, 0) end
                s = s + m.Position.x + m.Position.z + Zoo.Mover.Half(i) + (m.Busy and 1 or 0)
            end
            return s
            """;
        Assert.Equal(_classic.DoString(chunk)[0], _direct.DoString(chunk)[0]);
    }
}
