// Handles or references other threads hand to a state's own thread, which alone may release them. A locked array
// rather than a concurrent queue of int: that generic code is not in the runtime's ready-to-run image, so every
// process paid the JIT for it while making its first state. Hand-offs are rare, so the lock is hardly contended,
// and the order they are released in does not matter.
namespace LuaBinding;

internal sealed class PendingReleases
{
    private readonly Lock _lock = new();
    private int[] _items = new int[16];
    private int _count;

    public void Add(int value)
    {
        lock (_lock)
        {
            if (_count == _items.Length)
            {
                var grown = new int[_items.Length * 2];
                Array.Copy(_items, grown, _count);
                _items = grown;
            }
            _items[_count++] = value;
        }
    }

    public bool TryTake(out int value)
    {
        lock (_lock)
        {
            if (_count == 0)
            {
                value = 0;
                return false;
            }
            value = _items[--_count];
            return true;
        }
    }
}
