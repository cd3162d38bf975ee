using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>A script function the host can call later, on the main thread.</summary>
public sealed unsafe partial class LuaFunction : LuaRef
{
    private readonly Dictionary<Type, Delegate> _delegates = [];

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function with the arguments; returns everything it returned. Lua errors become <see cref="LuaException"/>.</summary>
    public object?[] Call(params object?[]? args) => State.Call(this, args);

    /// <summary>A reference of its own to the same function. Handles from the translator are shared by everyone who
    /// got the same function; a holder that disposes its handle when done (a listener replaced or destroyed) needs
    /// one nobody else holds.</summary>
    public LuaFunction Duplicate()
    {
        var L = State.L;
        if (!IsAlive) throw new ObjectDisposedException(ToString(), "LUA: the function's reference or its state is gone");
        Push(L);
        return new LuaFunction(State, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Calls the function and returns its first result, or null.</summary>
    public object? Invoke(params object?[]? args)
    {
        var r = State.Call(this, args);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>The host callback of type <paramref name="delegateType"/> that calls this function; the same one every time.</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        if (!_delegates.TryGetValue(delegateType, out var d))
            _delegates[delegateType] = d = DelegateFactory.Create(delegateType, this);
        return d;
    }

    /// <summary>Typed form of <see cref="ToDelegate(Type)"/>.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    public override string ToString() => $"function: ref {Reference}";
}
