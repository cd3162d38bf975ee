// Host objects as Lua userdata: the same object is the same Lua value while it lives, and an object whose
// value Lua collected is dropped on the main thread. The values have no finalizer each: the shim's collector
// (Native/pelmora_lua.c) finds, once per collection cycle, the handles whose values are gone.
using System.Runtime.CompilerServices;
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    // A host object in Lua is a userdata of this layout; the mark tells ours from other libraries' userdata.
    private struct ObjectSlot { public int Mark; public int Handle; }
    internal const int SlotMark = 0x504C4D52;

    private readonly HostObjects _objects = new();
    private readonly int _liveObjectsRef;     // handle -> userdata, weak values: the same object is the same Lua value while it lives
    // Collected handles that another state's drain took on our behalf; only our own thread may touch our tables.
    private readonly PendingReleases _collectedHandles = new();
    // The shim's record of which handles have live values; it lists those whose values were collected.
    private IntPtr _collector;
    // The class metatable of the type pushed last, so a loop making objects of one type skips the class lookup.
    private Type? _lastPushedType;
    private int _lastPushedMetaRef;

    /// <summary>Pushes a host object as its Lua value: the same userdata while that value lives.</summary>
    public void PushObject(IntPtr L, object o)
    {
        var handle = _objects.Find(o);
        if (handle >= 0)
        {
            if (pelmora_push_live(L, _collector, handle) != 0) return;
            // The old value was collected but its handle has not been released yet; the new value gets a new handle.
        }
        ReleasePending();
        handle = _objects.Add(o);
        var type = o.GetType();
        if (pelmora_push_object(L, _collector, handle, MetaRefOf(type)) == 0)
        {
            _objects.Return(handle);
            throw new OutOfMemoryException($"LUA: no memory to give a {type.Name} to scripts");
        }
        if (!type.IsValueType) _objects.File(o, handle);
    }

    private int MetaRefOf(Type t)
    {
        if (!ReferenceEquals(t, _lastPushedType))
        {
            _lastPushedMetaRef = ClassFor(t).MetaRef;
            _lastPushedType = t;
        }
        return _lastPushedMetaRef;
    }

    /// <summary>The host object at idx, or null when the value is not a host object (or a destroyed one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? GetObject(IntPtr L, int idx)
    {
        var slot = (ObjectSlot*)lua_touserdata(L, idx);
        if (slot == null || lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != (nuint)sizeof(ObjectSlot) || slot->Mark != SlotMark)
            return null;
        return Live(_objects[slot->Handle]);
    }

    // A host object as scripts see it: a destroyed one reads as nil.
    private object? Live(object? o) => o != null && IsDestroyed != null && IsDestroyed(o) ? null : o;

    /// <summary>True when the value at idx is a host object (destroyed or not).</summary>
    public bool IsHostObject(IntPtr L, int idx)
    {
        var slot = (ObjectSlot*)lua_touserdata(L, idx);
        return slot != null && lua_type(L, idx) == LUA_TUSERDATA && lua_objlen(L, idx) == (nuint)sizeof(ObjectSlot) && slot->Mark == SlotMark;
    }

    /// <summary>Number of host objects currently referenced from Lua.</summary>
    public int LiveObjectCount => _objects.Count - _madeAhead;

    // Set by the threads that queue work for this translator (another state's drain, a finalizer) after they queued
    // it, and cleared here before the queues are drained, so nothing queued is missed.
    private volatile bool _queued;

    /// <summary>Drops host objects whose Lua values were collected and Lua references the host abandoned.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ReleasePending()
    {
        // Runs before every call into Lua and every new host object: while nothing waits it is two reads, without the
        // shim's lock or a native call. A stale read only leaves a release to the next call.
        if (Volatile.Read(ref *CollectedCount) != 0 || _queued) ReleaseWaiting();
    }

    private void ReleaseWaiting()
    {
        _queued = false;
        var buffer = stackalloc int[128];
        int pairs;
        while ((pairs = pelmora_take_collected(buffer, 64)) > 0)
            for (var i = 0; i < pairs; i++)
            {
                // Most are our own: only another state's need the lookup, which takes the states' lock.
                if (buffer[i * 2] == _state.Index) ReleaseHandle(buffer[i * 2 + 1]);
                else LuaState.ByIndex(buffer[i * 2])?.Translator.QueueCollected(buffer[i * 2 + 1]);
            }
        while (_collectedHandles.TryTake(out var handle)) ReleaseHandle(handle);
        while (_abandonedReferences.TryTake(out var r)) UnrefNow(r);
    }

    private void QueueCollected(int handle)
    {
        _collectedHandles.Add(handle);
        _queued = true;
    }

    // Pushed again under a new handle after this value was collected, the object stays filed under that one.
    private void ReleaseHandle(int handle) => _objects.Release(handle);
}
