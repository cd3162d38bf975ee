// The members HostBindings lists for calls through LuaJIT's FFI are installed in the host's state and give what
// their classic C functions give, on plain and UI nodes, with parents, and for objects already destroyed.
using LuaBinding;
using LuaFramework;

namespace Host.Tests.LuaHost;

[Collection(LuaHostCollection.Name)]
public sealed class DirectMemberTests : IDisposable
{
    private readonly LuaState _direct = Started(direct: true);
    private readonly LuaState _classic = Started(direct: false);

    private static LuaState Started(bool direct)
    {
        var lua = new LuaState { DirectCalls = direct, Log = _ => { } };
        lua.OpenLibs();
        HostBindings.Register(lua);
        lua.Start();
        return lua;
    }

    public void Dispose()
    {
        _direct.Dispose();
        _classic.Dispose();
    }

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
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_listed_host_member_gives_what_its_classic_function_gives(string chunk)
    {
        Assert.Equal(Outcome(_classic, chunk), Outcome(_direct, chunk));
    }

    private static string Outcome(LuaState lua, string chunk)
    {
        try { return string.Join(", ", lua.DoString(chunk, "=chunk").Select(v => v?.ToString() ?? "nil")); }
        catch (LuaException e) { return "error: " + e.Message.Split("\nstack traceback:")[0]; }
    }

    [Fact]
    public void The_listed_members_are_served_by_Lua_stubs()
    {
        var what = _direct.DoString("""
            local function what(f) return debug.getinfo(f, 'S').what end
            return what(getmetatable(Engine.SceneObject.New('a').Node).__index), what(getmetatable(Engine.SceneObject.New('r', true).Node).__index),
                what(getmetatable(Engine.EngineTime).__index), what(LuaFramework.Util.Float)
            """, "=what");
        Assert.Equal(["Lua", "Lua", "Lua", "Lua"], what);
    }
}
