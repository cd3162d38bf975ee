// Which handle a host object has in a state, found by the object's identity. The translator's table of handles holds
// the objects; this one holds only their hash codes and handles, so filing an object stores no reference (no write
// barrier, nothing for the collector to scan) and the table stays small enough to stay in the cache: an object given
// to scripts is filed and later forgotten once each, and that was most of what a new host object cost.
// Open addressing with linear probing; forgetting an entry moves the entries after it back, so none are left as
// tombstones while objects come and go.
using System.Runtime.CompilerServices;

namespace LuaBinding;

internal sealed class HandleMap
{
    private struct Entry
    {
        public int Hash;
        public int Handle;  // handle + 1; 0 is an empty entry
    }

    private readonly List<object?> _objects;
    private Entry[] _entries = new Entry[256];
    private int _count;

    /// <summary>A map of the objects at their handles in <paramref name="objects"/>, which must hold each filed object
    /// at its handle until it is forgotten.</summary>
    public HandleMap(List<object?> objects) => _objects = objects;

    /// <summary>The handle <paramref name="o"/> is filed under, or -1.</summary>
    public int Find(object o)
    {
        var hash = RuntimeHelpers.GetHashCode(o);
        var mask = _entries.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref _entries[i];
            if (e.Handle == 0) return -1;
            if (e.Hash == hash && ReferenceEquals(_objects[e.Handle - 1], o)) return e.Handle - 1;
        }
    }

    /// <summary>Files <paramref name="o"/> under <paramref name="handle"/> unless it is filed already; gives the
    /// handle it is filed under. The object need not be at that handle yet (it is compared with the others only).</summary>
    public int FindOrAdd(object o, int handle) => File(o, handle, replace: false);

    /// <summary>Files <paramref name="o"/> under <paramref name="handle"/>, instead of the handle it had if any.</summary>
    public void Set(object o, int handle) => File(o, handle, replace: true);

    private int File(object o, int handle, bool replace)
    {
        if (_count * 2 >= _entries.Length) Grow();
        var hash = RuntimeHelpers.GetHashCode(o);
        var mask = _entries.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref _entries[i];
            if (e.Handle == 0)
            {
                e.Hash = hash;
                e.Handle = handle + 1;
                _count++;
                return handle;
            }
            if (e.Hash != hash || !ReferenceEquals(_objects[e.Handle - 1], o)) continue;
            if (!replace) return e.Handle - 1;
            e.Handle = handle + 1;
            return handle;
        }
    }

    /// <summary>Forgets <paramref name="o"/> when it is filed under <paramref name="handle"/>; filed under another (a
    /// newer value of the same object), it stays.</summary>
    public void Remove(object o, int handle)
    {
        var mask = _entries.Length - 1;
        var i = RuntimeHelpers.GetHashCode(o) & mask;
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
        _count--;
    }

    public void Clear()
    {
        Array.Clear(_entries);
        _count = 0;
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
