// Host objects in Lua: identity, collection, metatables by class, and conversion of values both ways.
// One translator per state, in six files: this one (creation and closing), .Classes (Lua classes and value
// types of host types), .Objects (host objects as userdata, and their collection), .References (function and
// table references), .Conversion (values both ways) and .Arguments (checks that name what a call expected).
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Keeps host objects reachable from one Lua state and converts values between Lua and the host.</summary>
public sealed unsafe partial class ObjectTranslator
{
    private readonly LuaState _state;

    /// <summary>Tells whether a host object counts as destroyed (an engine object after Destroy); such objects read as nil.</summary>
    public Func<object, bool>? IsDestroyed { get; set; }

    internal ObjectTranslator(LuaState state)
    {
        this._state = state;
        var L = state.L;
        _liveObjectsRef = NewWeakTable(L, "v");
        _functionRefsRef = NewWeakTable(L, "k");
        pelmora_push_collector(L, state.Index);
        _collectorRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static int NewWeakTable(IntPtr L, string mode)
    {
        lua_newtable(L);
        lua_newtable(L);
        LuaState.PushString(L, "__mode");
        LuaState.PushString(L, mode);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // The state has closed: nothing it held is reachable any more.
    internal void Clear()
    {
        _objects.Clear();
        _handleOf.Clear();
        _freeHandles.Clear();
        _references.Clear();
        DisableDirectCalls();
    }
}
