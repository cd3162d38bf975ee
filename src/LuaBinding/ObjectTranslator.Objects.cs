// Host objects as Lua userdata: the same object is the same Lua value while it lives, and an object whose
// value Lua collected is dropped on the main thread.
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    // A host object in Lua is a userdata of this layout; the mark tells ours from other libraries' userdata.
    private struct ObjectSlot { public int Mark; public int Handle; }
    internal const int SlotMark = 0x504C4D52;

    private readonly List<object?> _objects = [];
    private readonly Stack<int> _freeHandles = new();
    private readonly Dictionary<object, int> _handleOf = new(ReferenceEqualityComparer.Instance);
    private readonly int _liveObjectsRef;     // handle -> userdata, weak values: the same object is the same Lua value while it lives
    // Collected handles that another state's drain took on our behalf; only our own thread may touch our tables.
    private readonly ConcurrentQueue<int> _collectedHandles = new();
    private readonly int _collectorRef;

    internal void PushCollector(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _collectorRef);

    /// <summary>Pushes a host object as its Lua value: the same userdata while that value lives.</summary>
    public void PushObject(IntPtr L, object o)
    {
        if (_handleOf.TryGetValue(o, out var handle))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _liveObjectsRef);
            lua_rawgeti(L, -1, handle);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
            // The old value was collected but its collector has not been drained yet; the new value gets a new handle.
        }
        ReleasePending();
        if (_freeHandles.Count > 0)
        {
            handle = _freeHandles.Pop();
            _objects[handle] = o;
        }
        else
        {
            handle = _objects.Count;
            _objects.Add(o);
        }
        if (!o.GetType().IsValueType) _handleOf[o] = handle;
        var slot = (ObjectSlot*)lua_newuserdata(L, (nuint)sizeof(ObjectSlot));
        slot->Mark = SlotMark;
        slot->Handle = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, ClassFor(o.GetType()).MetaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _liveObjectsRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        lua_pop(L, 1);
    }

    /// <summary>The host object at idx, or null when the value is not a host object (or a destroyed one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? GetObject(IntPtr L, int idx)
    {
        var slot = (ObjectSlot*)lua_touserdata(L, idx);
        if (slot == null || lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != (nuint)sizeof(ObjectSlot) || slot->Mark != SlotMark || slot->Handle < 0)
            return null;
        var o = _objects[slot->Handle];
        return o != null && IsDestroyed != null && IsDestroyed(o) ? null : o;
    }

    /// <summary>True when the value at idx is a host object (destroyed or not).</summary>
    public bool IsHostObject(IntPtr L, int idx)
    {
        var slot = (ObjectSlot*)lua_touserdata(L, idx);
        return slot != null && lua_type(L, idx) == LUA_TUSERDATA && lua_objlen(L, idx) == (nuint)sizeof(ObjectSlot) && slot->Mark == SlotMark;
    }

    /// <summary>Number of host objects currently referenced from Lua.</summary>
    public int LiveObjectCount => _objects.Count - _freeHandles.Count;

    /// <summary>Drops host objects whose Lua values were collected and Lua references the host abandoned.</summary>
    public void ReleasePending()
    {
        var buffer = stackalloc int[128];
        int pairs;
        while ((pairs = pelmora_take_collected(buffer, 64)) > 0)
            for (var i = 0; i < pairs; i++)
            {
                var owner = LuaState.ByIndex(buffer[i * 2])?.Translator;
                if (owner == this) ReleaseHandle(buffer[i * 2 + 1]);
                else owner?._collectedHandles.Enqueue(buffer[i * 2 + 1]);
            }
        while (_collectedHandles.TryDequeue(out var handle)) ReleaseHandle(handle);
        while (_abandonedReferences.TryDequeue(out var r)) UnrefNow(r);
    }

    private void ReleaseHandle(int handle)
    {
        if (handle >= _objects.Count || _objects[handle] is not { } o) return;
        if (_handleOf.TryGetValue(o, out var current) && current == handle) _handleOf.Remove(o);
        _objects[handle] = null;
        _freeHandles.Push(handle);
    }
}
