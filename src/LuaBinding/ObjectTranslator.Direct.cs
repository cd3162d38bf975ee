// What the entry points called through LuaJIT's FFI need of a translator: found by the state's number without a
// lock, and the receiver by its handle.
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
            var index = _state.Index;
            var grown = s_direct.Length > index ? (ObjectTranslator?[])s_direct.Clone() : new ObjectTranslator?[Math.Max(index + 1, s_direct.Length * 2)];
            Array.Copy(s_direct, grown, s_direct.Length);
            grown[index] = this;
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
    public object? DirectObject(int handle)
    {
        return (uint)handle < (uint)_objects.Count ? Live(_objects[handle]) : null;
    }

    internal ValueTypeInfo? DirectValueTypeInfo(Type t) => _valueTypes.GetValueOrDefault(t);
}
