// What the entry points called through LuaJIT's FFI need of a translator: found by the state's number without a
// lock, the receiver and host-object arguments by their handles, and a host object the body made filed under a
// value made ahead of the call (an entry cannot make a Lua value: it must not touch the state).
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    // Written on the main thread when a state installs its direct members, read by every direct call.
    private static volatile ObjectTranslator?[] s_direct = [];
    private static readonly object s_directLock = new();

    internal void EnableDirectCalls()
    {
        lock (s_directLock)
        {
            // A new array each time: direct calls read the old one without the lock.
            var grown = new ObjectTranslator?[Math.Max(_state.Index + 1, s_direct.Length)];
            Array.Copy(s_direct, grown, s_direct.Length);
            grown[_state.Index] = this;
            s_direct = grown;
        }
    }

    private void DisableDirectCalls()
    {
        lock (s_directLock)
        {
            if (_state.Index >= s_direct.Length || s_direct[_state.Index] != this) return;
            var copy = (ObjectTranslator?[])s_direct.Clone();
            copy[_state.Index] = null;
            s_direct = copy;
        }
    }

    /// <summary>The translator of the state with this number, for a direct call; null when it closed.</summary>
    public static ObjectTranslator? ForDirectCall(int state)
    {
        var all = s_direct;
        return (uint)state < (uint)all.Length ? all[state] : null;
    }

    /// <summary>The live host object with this handle, or null (no such handle, collected, destroyed).</summary>
    public object? DirectObject(int handle) => Live(_objects[handle]);

    internal ValueTypeInfo? DirectValueTypeInfo(Type t) => _valueTypes.GetValueOrDefault(t);

    // Values made ahead at a time for a class whose instances direct calls make: one classic call per batch instead
    // of one per object, and none of them inside a compiled loop's iteration.
    private const int MadeAheadBatch = 64;
    // Handles held by values made ahead and not yet given to an object (not live objects: LiveObjectCount leaves them out).
    private int _madeAhead;

    /// <summary>Lua function of one argument, the pool of <paramref name="c"/>'s values made ahead (its values at
    /// 1..pool.n): adds a batch of values, each filed as live under a handle no object has yet.</summary>
    internal LuaCSFunction PoolFiller(ClassInfo c) => L => FillPool(L, c);

    private int FillPool(IntPtr L, ClassInfo c)
    {
        ReleasePending();
        var handles = stackalloc int[MadeAheadBatch];
        for (var i = 0; i < MadeAheadBatch; i++) handles[i] = _objects.Add(null);
        var made = pelmora_fill_pool(L, _collector, 1, c.MetaRef, handles, MadeAheadBatch);
        for (var i = MadeAheadBatch - 1; i >= made; i--) _objects.Return(handles[i]);
        _madeAhead += made;
        if (made == 0) throw new OutOfMemoryException($"LUA: no memory to give a {c.Name} to scripts");
        return 0;
    }

    /// <summary>For an entry whose body returned <paramref name="o"/> as a <paramref name="declared"/>: an object of
    /// exactly that class that has no Lua value yet takes the value made ahead at <paramref name="madeAhead"/>, and
    /// its handle is the entry's result; an object that has a handle gives -(handle + 1), whose value the stub finds
    /// in the table of live values (or, collected meanwhile, has pushed again). A subclass's object, whose class has
    /// another metatable, waits for the stub to push it through its classic call, and null is nil (NaN, with
    /// <see cref="LuaDirect"/>'s status saying which).</summary>
    public double DirectResult(object? o, int* madeAhead, Type declared)
    {
        if (o is null) return LuaDirect.PushLater(null);
        if (o.GetType() != declared || madeAhead[0] != SlotMark || !_objects.IsEmpty(madeAhead[1]))
            return _objects.Find(o) is var held and >= 0 ? -(held + 1) : LuaDirect.PushLater(o);
        // New by construction in the common case: one look in the identity table tells it and files it.
        var handle = madeAhead[1];
        var filed = _objects.FileNew(o, handle);
        if (filed != handle) return -(filed + 1);
        _madeAhead--;
        return handle;
    }

    /// <summary>The object of a handle a direct call gave, for the stub's classic call when its value was collected.</summary>
    internal object? HandedObject(int handle) => _objects[handle];

    internal int LiveObjectsRef => _liveObjectsRef;
}
