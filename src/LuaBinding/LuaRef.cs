// Host-side handles of Lua values (functions and tables) kept alive in the registry.
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>A registry reference to a Lua value. Dispose releases it; a forgotten one is released on the main thread later.</summary>
public abstract unsafe class LuaRef : IDisposable
{
    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }
    /// <summary>The registry reference; LUA_NOREF once released.</summary>
    public int Reference { get; private set; }

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    /// <summary>True while the value can be used: the reference is held and its state is open.</summary>
    public bool IsAlive => Reference != LUA_NOREF && State.L != IntPtr.Zero;

    /// <summary>Pushes the value onto the stack of L (a thread of the owning state).</summary>
    public void Push(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);

    /// <summary>Releases the reference; call on the main thread.</summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (Reference == LUA_NOREF) return;
        // Inside a call through the FFI the state must not be touched: released later, as a finalized handle is.
        State.Translator.ReleaseReference(Reference, immediately: !LuaDirect.IsRunning);
        Reference = LUA_NOREF;
    }

    ~LuaRef()
    {
        // Finalizers run on another thread: the Lua state may only be touched on the main thread.
        if (Reference != LUA_NOREF) State.Translator.ReleaseReference(Reference, immediately: false);
    }

    /// <summary>True when both handles name the same Lua value.</summary>
    public override bool Equals(object? obj) => obj is LuaRef other && other.State == State && other.Reference == Reference;
    public override int GetHashCode() => Reference;
}
