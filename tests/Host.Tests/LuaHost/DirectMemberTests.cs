// The members HostBindings lists for calls through LuaJIT's FFI are installed in the host's state and give what
// their classic C functions give, on plain and UI nodes, with parents, and for objects already destroyed.
using LuaBinding;
using LuaFramework;

namespace Host.Tests.LuaHost;

/// <summary>
/// Runs the same Lua chunks in two states, one started with DirectCalls on and one with it off, and
/// compares the outcomes as text, so the classic state supplies the expected value and none is
/// written by hand. Started builds both states and Outcome turns results or a LuaException into one
/// string. Two further tests look at the direct state alone: one follows a tween to its node from
/// C#, the other checks that the probed members are Lua functions, since the comparison would also
/// pass if both states took the classic path.
/// </summary>
[Collection(LuaHostCollection.Name)]
public sealed class DirectMemberTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row gets a fresh pair
    /// of states and no Lua global left by one chunk reaches the next.
    /// </summary>
    private readonly LuaState _direct = Started(direct: true);
    private readonly LuaState _classic = Started(direct: false);

    /// <summary>
    /// DirectCalls is set before the libraries, the bindings and Start, so the two states go
    /// through the same steps in the same order and differ in this flag alone.
    /// </summary>
    private static LuaState Started(bool direct)
    {
        var lua = new LuaState { DirectCalls = direct, Log = _ => { } };
        lua.OpenLibs();
        HostBindings.Register(lua);
        lua.Start();
        return lua;
    }

    /// <summary>
    /// xUnit calls this after each test case, a failed one included, so the states do not pile up
    /// over the rows.
    /// </summary>
    public void Dispose()
    {
        _direct.Dispose();
        _classic.Dispose();
    }

    /// <summary>
    /// A row runs once per state and its results are compared by their text, so rows tend to return
    /// numbers, type names and rawequal results instead of objects. Rows that use a destroyed
    /// object or a wrong argument are there for the error or fallback they lead to, which must also
    /// agree.
    /// </summary>
    public static TheoryData<string> Chunks => new()
    {
        "local n = Engine.SceneObject.New('a').Node n.LocalPosition = Engine.Vector3.New(1, 2, 3) n:Translate(Engine.Vector3.New(0.5, 0, 0)) local p = n.LocalPosition return p.x, p.y, p.z",
        """
        local V = Engine.Vector3
        local a, b = Engine.SceneObject.New('a').Node, Engine.SceneObject.New('b').Node
        b:SetParent(a)
        a.LocalPosition, a.LocalScale, a.LocalEulerAngles = V.New(5, 0, 0), V.New(2, 2, 2), V.New(0, 0, 90)
        b.Position = V.New(7, 1, 0)
        b:Translate(V.New(1, 0, 0))
        local p, q, e = b.LocalPosition, b.Position, a.LocalEulerAngles
        return p.x, p.y, p.z, q.x, q.y, e.z, a.LocalScale.y
        """,
        """
        local parent = Engine.SceneObject.New('p', true).Node
        parent.SizeDelta = Engine.Vector2.New(100, 50)
        local r = Engine.SceneObject.New('r', true).Node
        r:SetParent(parent)
        r.AnchorMin, r.AnchorMax = Engine.Vector2.New(0.5, 0.5), Engine.Vector2.New(0.5, 0.5)
        r.AnchoredPosition = Engine.Vector2.New(3, 4)
        local p = r.LocalPosition
        r.LocalPosition = Engine.Vector3.New(10, 20, 1)
        return p.x, p.y, p.z, r.AnchoredPosition.x, r.AnchoredPosition.y, r.Position.x
        """,
        "return Engine.EngineTime.FrameCount, Engine.EngineTime.DeltaTime, LuaFramework.Util.Float(2.345), LuaFramework.Util.Float('2.345')",
        "local so = Engine.SceneObject.New('gone') local n = so.Node Engine.EngineObject.DestroyImmediate(so) return n.LocalPosition",
        "local so = Engine.SceneObject.New('gone') local n = so.Node Engine.EngineObject.DestroyImmediate(so) n:Translate(Engine.Vector3.New(1, 1, 1))",
        "local n = Engine.SceneObject.New('a').Node n.LocalPosition = { x = 1, y = 2 } return n.LocalPosition.y",
        "local n = Engine.SceneObject.New('a').Node n:Translate(Engine.Vector3.New(1, 1, 1), true) return n.Position.x",
        // the tween creators: a new tween each, on plain and UI nodes, and the fallbacks for what they do not take
        """
        local V, n, r = Engine.Vector3, Engine.SceneObject.New('a').Node, Engine.SceneObject.New('r', true).Node
        local ts = { PelmoraFrame_DoTween.LocalMoveTo(n, V.New(1, 2, 3), 0.5), PelmoraFrame_DoTween.LocalMoveBy(r, V.New(1, 0, 0), 2), PelmoraFrame_DoTween.MoveTo(n, V.New(4, 5, 0), 1, nil),
            PelmoraFrame_DoTween.MoveBy(r, V.New(1, 1, 0), 1, nil), PelmoraFrame_DoTween.RotateTo(n, V.New(0, 0, 720), 1), PelmoraFrame_DoTween.RotateBy(n, V.New(0, 0, 90), 1),
            PelmoraFrame_DoTween.LocalRotateTo(r, V.New(0, 0, 45), 1), PelmoraFrame_DoTween.ScaleTo(n, V.New(2, 2, 2), 1), PelmoraFrame_DoTween.ScaleBy(r, V.New(1, 1, 1), 1) }
        local distinct = true
        for i = 2, #ts do distinct = distinct and not rawequal(ts[i], ts[i - 1]) and type(ts[i]) == 'userdata' end
        return #ts, distinct, rawequal(ts[1]:Loop(2), ts[1]), rawequal(ts[9]:Delay(0.5), ts[9])
        """,
        "local so = Engine.SceneObject.New('gone') local n = so.Node Engine.EngineObject.DestroyImmediate(so) return PelmoraFrame_DoTween.ScaleTo(n, Engine.Vector3.New(1, 1, 1), 1)",
        "return PelmoraFrame_DoTween.LocalMoveTo(nil, Engine.Vector3.New(1, 1, 1), 1)",
        """
        local plain, ui = Engine.SceneObject.New('a').Node, Engine.SceneObject.New('i', true)
        ui:AddComponent(Engine.UI.Image)
        local ts = { PelmoraFrame_DoTween.FadeTo(plain, 10, 1), PelmoraFrame_DoTween.FadeTo(ui.Node, 10, 1),
            PelmoraFrame_DoTween.ColorTo(ui.Node, Engine.Color.New(255, 0, 0, 255), 1), PelmoraFrame_DoTween.ColorTo(plain, Engine.Color.New(1, 2, 3, 4), 1) }
        return #ts, type(ts[1]), type(ts[3]), rawequal(ts[2], ts[3])
        """,
        "return PelmoraFrame_DoTween.FadeTo(Engine.SceneObject.New('a').Node, '10', 1) ~= nil, PelmoraFrame_DoTween.ColorTo(Engine.SceneObject.New('a').Node, { r = 1 }, 1) ~= nil",
        "return PelmoraFrame_DoTween.LocalMoveTo(Engine.SceneObject.New('a'), Engine.Vector3.New(1, 1, 1), 1)",
        "local n = Engine.SceneObject.New('a').Node return type(PelmoraFrame_DoTween.LocalMoveTo(n, { x = 1, y = 2, z = 3 }, '1'))",
        "local n = Engine.SceneObject.New('a').Node local ts = {} for i = 1, 500 do ts[i] = PelmoraFrame_DoTween.LocalMoveTo(n, Engine.Vector3.New(i, 0, 0), 1) end return #ts, rawequal(ts[1], ts[500])",
    };

    /// <summary>
    /// An error is an outcome like any other: a chunk that fails with the same message in both
    /// states passes. When adding a row, look once at what it gives, to see that it gets as far as
    /// you meant.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_listed_host_member_gives_what_its_classic_function_gives(string chunk)
    {
        // Nothing steps the engine between the two runs, so a row that reads the frame count sees
        // the same frame twice. The classic outcome is xUnit's expected value, so a failure shows
        // the direct one as the actual.
        Assert.Equal(Outcome(_classic, chunk), Outcome(_direct, chunk));
    }

    /// <summary>
    /// Joins the results into one line with nil for null: a chunk that returns 3, nil, true gives
    /// "3, nil, True".
    /// </summary>
    private static string Outcome(LuaState lua, string chunk)
    {
        // Both states use the chunk name "=chunk", so positions in messages agree. The traceback
        // is cut off because it lists the functions on the way, and a Lua stub does not look like
        // a C function there. Exceptions of other types are not caught and fail the test.
        try { return string.Join(", ", lua.DoString(chunk, "=chunk").Select(v => v?.ToString() ?? "nil")); }
        catch (LuaException e) { return "error: " + e.Message.Split("\nstack traceback:")[0]; }
    }

    [Fact]
    public void A_tween_creator_gives_a_new_tween_each_call_that_moves_its_node()
    {
        // The second tween is made inside rawequal, on the same node and with the same target, so
        // it cannot pull the node to another place. The node is returned as well, to be read from
        // C#.
        var made = _direct.DoString("""
            local n = Engine.SceneObject.New('a').Node
            local t = PelmoraFrame_DoTween.LocalMoveTo(n, Engine.Vector3.New(4, 0, 0), 1)
            return t, rawequal(t, PelmoraFrame_DoTween.LocalMoveTo(n, Engine.Vector3.New(4, 0, 0), 1)), n
            """, "=made");
        var tween = Assert.IsType<PelmoraFrame_DoTween>(made[0]);
        Assert.Equal(false, made[1]);
        // The tween lasts 1, so going to 2 is past its end and the node must stand on the target,
        // x = 4.
        tween.current.Goto(2);
        Assert.Equal(4f, ((Engine.PlacementNode)made[2]!).LocalPosition.x);
    }

    [Fact]
    public void The_listed_members_are_served_by_Lua_stubs()
    {
        // With 'S', debug.getinfo reports "Lua" for a function written in Lua and "C" for a C
        // function. It needs a function, so an __index that is a table would raise an error here.
        // Plain and UI nodes are probed separately, as each has its own metatable lookup.
        var what = _direct.DoString("""
            local function what(f) return debug.getinfo(f, 'S').what end
            return what(getmetatable(Engine.SceneObject.New('a').Node).__index), what(getmetatable(Engine.SceneObject.New('r', true).Node).__index),
                what(getmetatable(Engine.EngineTime).__index), what(LuaFramework.Util.Float), what(PelmoraFrame_DoTween.LocalMoveTo), what(PelmoraFrame_DoTween.ColorTo)
            """, "=what");
        Assert.Equal(["Lua", "Lua", "Lua", "Lua", "Lua", "Lua"], what);
    }
}
