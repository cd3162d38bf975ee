// Host handles of Lua functions and tables: one handle per value while the host holds it, released on the
// main thread when the host drops it.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    private readonly int _functionRefsRef;    // function -> registry reference, weak keys: one LuaFunction per function
    private readonly Dictionary<int, WeakReference<LuaRef>> _references = [];
    private readonly PendingReleases _abandonedReferences = new();

    /// <summary>The one function reference for the function at idx (reused while the host holds it).</summary>
    public LuaFunction ToFunction(IntPtr L, int idx) => ToReference(L, idx, static (s, r) => new LuaFunction(s, r));

    /// <summary>A reference to the table at idx (one per table while the host holds it).</summary>
    public LuaTable ToTable(IntPtr L, int idx) => ToReference(L, idx, static (s, r) => new LuaTable(s, r));

    private T ToReference<T>(IntPtr L, int idx, Func<LuaState, int, T> make) where T : LuaRef
    {
        idx = AbsIndex(L, idx);
        if (Cached(L, idx) is T existing) return existing;
        var r = NewReference(L, idx);
        var made = make(_state, r);
        _references[r] = new WeakReference<LuaRef>(made);
        return made;
    }

    private LuaRef? Cached(IntPtr L, int idx)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _functionRefsRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        var r = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tonumber(L, -1) : LUA_NOREF;
        lua_pop(L, 2);
        if (r == LUA_NOREF || !_references.TryGetValue(r, out var weak) || !weak.TryGetTarget(out var existing)) return null;
        // A released reference number may since name another value: check it still holds this one.
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        var same = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        return same ? existing : null;
    }

    private int NewReference(IntPtr L, int idx)
    {
        ReleasePending();
        lua_pushvalue(L, idx);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _functionRefsRef);
        lua_pushvalue(L, idx);
        lua_pushnumber(L, r);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return r;
    }

    internal void ReleaseReference(int reference, bool immediately)
    {
        if (immediately) UnrefNow(reference);
        else
        {
            _abandonedReferences.Add(reference);
            _queued = true;
        }
    }

    private void UnrefNow(int reference)
    {
        if (_state.L == IntPtr.Zero) return;
        _references.Remove(reference);
        luaL_unref(_state.L, LUA_REGISTRYINDEX, reference);
    }
}
