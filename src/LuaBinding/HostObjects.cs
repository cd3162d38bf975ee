// The host objects a state's scripts hold, by handle, and the handle of each by the object's identity: one structure,
// so filing an object is a slot and one entry of a table of hash codes and handles. That table holds no references
// (no write barrier, nothing for the collector to scan) and stays small enough to stay in the cache, and the slot
// keeps the object's hash code, so forgetting it does not read the object again: an object given to scripts is filed
// and later forgotten once each, and that was most of what a new host object cost.
// The identity table is open addressing with linear probing, filled up to three quarters: a longer probe stays within
// a cache line or two, while a table twice the size misses the cache twice as often once other work has run between
// two uses (a loop of creators run after other scripts was up to twice as slow with it). Forgetting an entry moves the entries after
// it back, so none are left as tombstones while objects come and go.
// An object whose class keeps its own handle (IKeepsLuaHandle) is filed in that field instead, with no hash code
// and no entry, unless another state's table keeps it there already.
using System.Runtime.CompilerServices;

namespace LuaBinding;

internal sealed class HostObjects
{
    // A struct slot, not an object array: storing an object in it needs no check of the array's element type.
    private struct Held
    {
        public object? Object;
        public int Hash;
        // Filed in the object's own field (IKeepsLuaHandle) instead of the table of hash codes.
        public bool Kept;
    }

    private static int s_lastId;
    // Tells this table's handles kept in objects from another state's: ids are never reused, so an object that
    // outlived its state is not taken for one of ours.
    private readonly long _id = (long)Interlocked.Increment(ref s_lastId) << 32;

    private struct Entry
    {
        public int Hash;
        public int Handle;  // handle + 1; 0 is an empty entry
    }

    private Held[] _held = new Held[256];
    private int _handles;
    // Released handles, reused last first. Plain arrays grown by hand: generic code over int or over a struct of
    // ours (a stack, Array.Resize) is not in the ready-to-run images, and the JIT compiling it on first use was a
    // noticeable part of creating the first state.
    private int[] _free = new int[64];
    // An object's own field: this table's id in the high half, the handle in the low 31 bits, and a mark once any
    // table filed it by hash instead (it was kept by another): from then on none takes it into its field again,
    // since a table that filed it by hash would not find it there.
    private const long IdMask = ~0xFFFFFFFFL;
    private const long HandleMask = 0x7FFFFFFF;
    private const long FiledByHash = 0x80000000L;
    private int _freeCount;
    private Entry[] _entries = new Entry[256];
    private int _filed;

    /// <summary>Handles given out and not released.</summary>
    public int Count => _handles - _freeCount;

    /// <summary>The object at <paramref name="handle"/>, or null (none, or a handle held empty).</summary>
    public object? this[int handle] => (uint)handle < (uint)_handles ? _held[handle].Object : null;

    /// <summary>True for a handle given out that holds nothing yet.</summary>
    public bool IsEmpty(int handle) => (uint)handle < (uint)_handles && _held[handle].Object is null;

    /// <summary>A new handle holding <paramref name="o"/> (or nothing yet), not filed by identity.</summary>
    public int Add(object? o)
    {
        int handle;
        if (_freeCount > 0) handle = _free[--_freeCount];
        else
        {
            if (_handles == _held.Length) _held = Grown(_held);
            handle = _handles++;
        }
        _held[handle].Object = o;
        return handle;
    }

    /// <summary>The handle <paramref name="o"/> is filed under, or -1.</summary>
    public int Find(object o)
    {
        if (o is IKeepsLuaHandle k && (k.LuaHandle & IdMask) == _id) return (int)(k.LuaHandle & HandleMask);
        var hash = RuntimeHelpers.GetHashCode(o);
        var mask = _entries.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref _entries[i];
            if (e.Handle == 0) return -1;
            if (e.Hash == hash && ReferenceEquals(_held[e.Handle - 1].Object, o)) return e.Handle - 1;
        }
    }

    /// <summary>Files <paramref name="o"/>, held at <paramref name="handle"/>, under that handle, instead of the one it had if any.</summary>
    public void File(object o, int handle) => File(o, handle, replace: true);

    /// <summary>Unless <paramref name="o"/> is filed already, puts it at the empty <paramref name="handle"/> and files it
    /// there; gives the handle it is filed under.</summary>
    public int FileNew(object o, int handle) => File(o, handle, replace: false);

    private int File(object o, int handle, bool replace)
    {
        if (o is IKeepsLuaHandle k)
        {
            var kept = k.LuaHandle;
            if (kept == 0 || (kept & IdMask) == _id)
            {
                if (kept != 0 && !replace) return (int)(kept & HandleMask);
                k.LuaHandle = (kept & FiledByHash) | _id | (uint)handle;
                _held[handle] = new Held { Object = o, Kept = true };
                return handle;
            }
            k.LuaHandle = kept | FiledByHash;
        }
        if (_filed * 4 >= _entries.Length * 3) Grow();
        var hash = RuntimeHelpers.GetHashCode(o);
        var mask = _entries.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref _entries[i];
            if (e.Handle == 0)
            {
                e.Hash = hash;
                e.Handle = handle + 1;
                _filed++;
                break;
            }
            if (e.Hash != hash || !ReferenceEquals(_held[e.Handle - 1].Object, o)) continue;
            if (!replace) return e.Handle - 1;
            e.Handle = handle + 1;
            break;
        }
        _held[handle] = new Held { Object = o, Hash = hash };
        return handle;
    }

    /// <summary>Empties <paramref name="handle"/> for reuse; its object stays filed only when filed under another handle
    /// (a newer value of the same object).</summary>
    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_handles || _held[handle].Object is not { } o) return;
        if (!_held[handle].Kept) Forget(_held[handle].Hash, handle);
        else if (o is IKeepsLuaHandle k && (k.LuaHandle & ~FiledByHash) == (_id | (uint)handle)) k.LuaHandle &= FiledByHash;
        _held[handle] = default;
        Free(handle);
    }

    /// <summary>Gives back a handle that <see cref="Add"/> gave and nothing filed.</summary>
    public void Return(int handle)
    {
        _held[handle] = default;
        Free(handle);
    }

    private void Free(int handle)
    {
        if (_freeCount == _free.Length)
        {
            var grown = new int[_free.Length * 2];
            Array.Copy(_free, grown, _freeCount);
            _free = grown;
        }
        _free[_freeCount++] = handle;
    }

    private static Held[] Grown(Held[] held)
    {
        var grown = new Held[held.Length * 2];
        Array.Copy(held, grown, held.Length);
        return grown;
    }

    private void Forget(int hash, int handle)
    {
        var mask = _entries.Length - 1;
        var i = hash & mask;
        for (; _entries[i].Handle != handle + 1; i = (i + 1) & mask)
            if (_entries[i].Handle == 0) return;
        // Move back each entry after it that would no longer be found past the gap.
        for (var j = (i + 1) & mask; _entries[j].Handle != 0; j = (j + 1) & mask)
        {
            var home = _entries[j].Hash & mask;
            var stays = i <= j ? home > i && home <= j : home > i || home <= j;
            if (stays) continue;
            _entries[i] = _entries[j];
            i = j;
        }
        _entries[i] = default;
        _filed--;
    }

    public void Clear()
    {
        for (var h = 0; h < _handles; h++)
            if (_held[h] is { Kept: true, Object: IKeepsLuaHandle k } && (k.LuaHandle & IdMask) == _id) k.LuaHandle &= FiledByHash;
        Array.Clear(_held);
        Array.Clear(_entries);
        _handles = 0;
        _filed = 0;
        _freeCount = 0;
    }

    private void Grow()
    {
        var old = _entries;
        _entries = new Entry[old.Length * 2];
        var mask = _entries.Length - 1;
        foreach (var e in old)
        {
            if (e.Handle == 0) continue;
            var i = e.Hash & mask;
            while (_entries[i].Handle != 0) i = (i + 1) & mask;
            _entries[i] = e;
        }
    }
}
