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
        State.Translator.ReleaseReference(Reference, immediately: true);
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

/// <summary>A script function the host can call later, on the main thread.</summary>
public sealed unsafe class LuaFunction : LuaRef
{
    readonly Dictionary<Type, Delegate> delegates = [];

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
        if (!delegates.TryGetValue(delegateType, out var d))
            delegates[delegateType] = d = DelegateFactory.Create(delegateType, this);
        return d;
    }

    /// <summary>Typed form of <see cref="ToDelegate(Type)"/>.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    public override string ToString() => $"function: ref {Reference}";
}

/// <summary>A script table the host can read and write.</summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Reads or writes a field without metamethods.</summary>
    public object? this[string key]
    {
        get => RawGet(key);
        set => RawSet(key, value);
    }

    /// <summary>Reads or writes an array element without metamethods.</summary>
    public object? this[int index]
    {
        get => RawGet(index);
        set => RawSet(index, value);
    }

    /// <summary>Number of array elements (Lua's # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = State.L;
            Push(L);
            var n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    object? RawGet(object key)
    {
        var L = State.L;
        var top = lua_gettop(L);
        Push(L);
        State.Translator.Push(L, key);
        lua_rawget(L, -2);
        var v = State.Translator.ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    void RawSet(object key, object? value)
    {
        var L = State.L;
        var top = lua_gettop(L);
        Push(L);
        State.Translator.Push(L, key);
        State.Translator.Push(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The function stored under <paramref name="key"/>, or null.</summary>
    public LuaFunction? GetFunction(string key) => this[key] as LuaFunction;

    /// <summary>Every key and value of the table, converted to host values.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var L = State.L;
        var top = lua_gettop(L);
        var result = new Dictionary<object, object?>();
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            var k = State.Translator.ToObject(L, -2);
            if (k != null) result[k] = State.Translator.ToObject(L, -1);
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return result;
    }

    /// <summary>The array part, elements 1..#t, converted to host values.</summary>
    public object?[] ToArray()
    {
        var n = Length;
        var result = new object?[n];
        for (var i = 0; i < n; i++) result[i] = this[i + 1];
        return result;
    }

    public override string ToString() => $"table: ref {Reference}";
}
