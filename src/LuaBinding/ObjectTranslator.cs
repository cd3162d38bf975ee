// Host objects in Lua: identity, collection, metatables by class, and conversion of values both ways.
// One translator per state, in eight files: this one (creation and closing), .Classes (Lua classes and value
// types of host types), .Objects (host objects as userdata, and their collection), .References (function and
// table references), .Conversion (values both ways), .Typed (the reads and pushes generated wrappers call),
// .CallValues (the arguments and results of typed calls into Lua) and .Arguments (checks that name what a call
// expected).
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
        _collector = pelmora_new_collector(L, state.Index, _liveObjectsRef);
        if (_collector == IntPtr.Zero) throw new OutOfMemoryException("LUA: no memory for the collector of host objects");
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

    // The state is about to close: its collector stops looking for collected objects.
    internal void Closing() => pelmora_close_collector(_collector);

    // The state has closed: nothing it held is reachable any more.
    internal void Clear()
    {
        pelmora_free_collector(_collector);
        _collector = IntPtr.Zero;
        _objects.Clear();
        _references.Clear();
        DisableDirectCalls();
    }
}
