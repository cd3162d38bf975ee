// One Lua state: creation, protected calls from the host, globals by dotted name, and closing.
// Every call from the host into Lua goes through lua_pcall, so a Lua error never unwinds a managed frame.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>A LuaJIT state with the standard libraries, the host-object translator and the binding layer's helpers.</summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly List<LuaState?> s_states = [];
    private static volatile LuaCSFunction[] s_functions = new LuaCSFunction[256];
    private static volatile string[] s_functionNames = new string[256];
    private static int s_functionCount;
    private static bool s_dispatcherSet;

    /// <summary>The state handle; zero once disposed.</summary>
    public IntPtr L { get; private set; }
    /// <summary>Number of this state in the process; carried by its collector so collected objects find their translator.</summary>
    public int Index { get; }
    /// <summary>Host objects and conversions of this state.</summary>
    public ObjectTranslator Translator { get; }
    /// <summary>Where missing functions and other non-fatal problems are reported; the host points it at its log.</summary>
    public Action<string> Log { get; set; } = message => Console.Error.WriteLine(message);

    private static int s_stateKeySlot = -1;

    /// <summary>Creates a state with the standard libraries open and the translator installed.</summary>
    public LuaState()
    {
        EnsureDispatcher();
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("LUA: luaL_newstate failed");
        luaL_openlibs(L);
        lock (s_states)
        {
            Index = s_states.Count;
            s_states.Add(this);
        }
        lua_pushnumber(L, Index);
        var slot = luaL_ref(L, LUA_REGISTRYINDEX);
        if (s_stateKeySlot < 0) s_stateKeySlot = slot;
        else if (slot != s_stateKeySlot) throw new InvalidOperationException("LUA: state key slot differs between states");
        // One message handler for every protected call, instead of a new closure made per call.
        pelmora_push_traceback(L);
        _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Translator = new ObjectTranslator(this);
        Binder = new LuaBinder(this);
    }

    private readonly int _tracebackRef;

    /// <summary>Registration of modules and classes into this state.</summary>
    public LuaBinder Binder { get; }

    /// <summary>The state that owns the Lua thread L (the main thread or any coroutine of it).</summary>
    public static LuaState FromHandle(IntPtr L)
    {
        if (s_states.Count == 1 && s_states[0] is { } only) return only;
        // Every state keeps its own number in the same registry slot: the first reference it took.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s_stateKeySlot);
        var n = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tonumber(L, -1) : -1;
        lua_pop(L, 1);
        return ByIndex(n) ?? throw new InvalidOperationException("LUA: no state owns this Lua thread");
    }

    internal static LuaState? ByIndex(int index)
    {
        lock (s_states) return index >= 0 && index < s_states.Count ? s_states[index] : null;
    }

    // ---- registered host functions -------------------------------------------------------------

    private static void EnsureDispatcher()
    {
        lock (s_functionsLock)
        {
            if (s_dispatcherSet) return;
            pelmora_set_dispatcher(&Dispatch);
            s_dispatcherSet = true;
        }
    }

    /// <summary>Registers a host function process-wide and returns the id its Lua closures carry.</summary>
    public static int RegisterFunction(LuaCSFunction fn, string name)
    {
        // States on other threads (tests, tools) register too; the dispatcher reads without a lock, so a grown
        // table is filled completely before it replaces the old one.
        lock (s_functionsLock)
        {
            if (s_functionCount == s_functions.Length)
            {
                var grownNames = new string[s_functions.Length * 2];
                Array.Copy(s_functionNames, grownNames, s_functionCount);
                var grown = new LuaCSFunction[s_functions.Length * 2];
                Array.Copy(s_functions, grown, s_functionCount);
                s_functionNames = grownNames;
                s_functions = grown;
            }
            s_functionNames[s_functionCount] = name;
            s_functions[s_functionCount] = fn;
            return s_functionCount++;
        }
    }

    private static readonly object s_functionsLock = new();

    /// <summary>Registers a host function whose body <paramref name="make"/> builds on its first call; returns its id.</summary>
    public static int RegisterFunctionMadeOnFirstCall(Func<LuaCSFunction> make, string name)
    {
        // Making a body (compiling a member's delegate) is what made creating a state slow, and most members of
        // most classes are never called; once made, the body takes the stub's slot, so later calls cost nothing extra.
        var id = -1;
        id = RegisterFunction(l =>
        {
            var made = make();
            ReplaceFunction(id, made);
            return made(l);
        }, name);
        return id;
    }

    /// <summary>Puts <paramref name="fn"/> in the place of the host function registered as <paramref name="id"/>.</summary>
    internal static void ReplaceFunction(int id, LuaCSFunction fn)
    {
        lock (s_functionsLock) s_functions[id] = fn;
    }

    /// <summary>Pushes a Lua function that calls <paramref name="fn"/>; exceptions become Lua errors.</summary>
    public void PushFunction(LuaCSFunction fn, string name) => pelmora_push_registered(L, RegisterFunction(fn, name));

    /// <summary>Pushes a Lua function that calls a native-callable managed entry point (returns a count or a Raise code).</summary>
    public void PushNativeFunction(IntPtr entryPoint) => pelmora_push_managed(L, entryPoint);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L, int id)
    {
        try
        {
            return s_functions[id](L);
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e, s_functionNames[id]);
        }
    }

    // ---- strings -------------------------------------------------------------------------------

    /// <summary>Pushes a .NET string as UTF-8; null pushes nil.</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        PushBytes(L, bytes);
    }

    /// <summary>Pushes raw bytes as a Lua string, zeros included.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string (or number, as text) at idx decoded as UTF-8; null for other values.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    /// <summary>The raw bytes of the string (or number, as text) at idx; null for other values.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    /// <summary>Lua's name of the type of the value at idx ("nil", "number", ...; "no value" past the top).</summary>
    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        _ => "thread",
    };

    // ---- running code --------------------------------------------------------------------------

    /// <summary>Compiles and runs a chunk of source text or bytecode; returns its results. Lua errors become <see cref="LuaException"/>.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var top = lua_gettop(L);
        try
        {
            LoadBuffer(chunk, chunkName);
            return CallTop(0, top);
        }
        finally { ResetTop(top); }
    }

    // For finally blocks: a method that calls LuaJIT inside one is left out of the ready-to-run image, so the JIT
    // would compile it on its first call (seen in the JIT's own list for the base scripts run at every start).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ResetTop(int top) => lua_settop(L, top);

    /// <summary>Runs a chunk of source text; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Pushes the compiled chunk, or throws with the compiler's message (nothing pushed then).</summary>
    public void LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        LuaDirect.EnsureOutside();
        if (LoadBuffer(L, chunk, chunkName) == 0) return;
        var message = ToString(L, -1) ?? "unknown compile error";
        lua_pop(L, 1);
        throw new LuaException(message);
    }

    /// <summary>Compiles a chunk without running it; the compiler's message becomes <see cref="LuaException"/>.</summary>
    public LuaFunction Compile(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var top = lua_gettop(L);
        try
        {
            LoadBuffer(chunk, chunkName);
            return Translator.ToFunction(L, -1);
        }
        finally { ResetTop(top); }
    }

    /// <summary>luaL_loadbuffer on any thread: 0 with the chunk pushed, or an error code with the message pushed.</summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = name)
            return luaL_loadbuffer(L, c == null ? (byte*)&n : c, (nuint)chunk.Length, n);
    }

    /// <summary>Calls the function at the top with <paramref name="nargs"/> arguments above it, protected with the traceback handler;
    /// returns all results. <paramref name="baseTop"/> is the stack top below the function.</summary>
    internal object?[] CallTop(int nargs, int baseTop)
    {
        LuaDirect.EnsureOutside();
        var fnIndex = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(L, fnIndex);
        CallPushed(nargs, LUA_MULTRET, fnIndex);
        var results = Results(fnIndex + 1);
        lua_settop(L, baseTop);
        return results;
    }

    /// <summary>Pushes the traceback handler and <paramref name="fn"/>, with room for <paramref name="nargs"/> arguments above
    /// them; returns the top below them (the handler is at top + 1).</summary>
    internal int PushFunction(LuaFunction fn, int nargs)
    {
        // A handle kept past Dispose (a listener on an object that outlived its scripts) must not reach a freed state.
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "LUA: the Lua state is closed");
        LuaDirect.EnsureOutside();
        var top = pelmora_push_call(L, fn.Reference, nargs + 6, _tracebackRef);
        return top >= 0 ? top : throw new LuaException("stack overflow");
    }

    /// <summary>Calls the function below the <paramref name="nargs"/> arguments on top, protected with the handler at
    /// <paramref name="handler"/>; leaves <paramref name="nresults"/> results (or all) where the function was.</summary>
    internal void CallPushed(int nargs, int nresults, int handler)
    {
        // Every caller pushed the function through PushFunction or CallTop, which kept a direct call off the state.
        Translator.ReleasePending();
        if (lua_pcall(L, nargs, nresults, handler) != 0)
            throw new LuaException(ToString(L, -1) ?? "(error object is not a string)");
    }

    // The values from first to the top as their natural host values.
    private object?[] Results(int first)
    {
        var count = lua_gettop(L) - first + 1;
        var results = count <= 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++) results[i] = Translator.ToObject(L, first + i);
        return results;
    }

    /// <summary>Calls a Lua function value with arguments, protected; returns all its results.</summary>
    public object?[] Call(LuaFunction fn, params object?[]? args)
    {
        var n = args?.Length ?? 0;
        var top = PushFunction(fn, n);
        try
        {
            for (var i = 0; i < n; i++) Translator.Push(L, args![i]);
            CallPushed(n, LUA_MULTRET, top + 1);
            return Results(top + 2);
        }
        finally { ResetTop(top); }
    }

    // ---- globals by dotted name ----------------------------------------------------------------

    /// <summary>Pushes the value of a dotted global name (raw lookups; nil when any part is missing). Returns its Lua type.</summary>
    public int PushPath(string dottedName)
    {
        LuaDirect.EnsureOutside();
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        var start = 0;
        while (true)
        {
            var dot = dottedName.IndexOf('.', start);
            var part = dot < 0 ? dottedName[start..] : dottedName[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); lua_pushnil(L); return LUA_TNIL; }
            PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return lua_type(L, -1);
            start = dot + 1;
        }
    }

    /// <summary>The script function at a dotted global name, or null (logged) when there is none.</summary>
    public LuaFunction? GetFunction(string dottedName, bool logMissing = true)
    {
        var top = lua_gettop(L);
        try
        {
            if (PushPath(dottedName) == LUA_TFUNCTION) return Translator.ToFunction(L, -1);
            if (logMissing) Log($"LUA: Lua function {dottedName} not exists");
            return null;
        }
        finally { ResetTop(top); }
    }

    /// <summary>The script table at a dotted global name, or null (logged) when there is none.</summary>
    public LuaTable? GetTable(string dottedName, bool logMissing = true)
    {
        var top = lua_gettop(L);
        try
        {
            if (PushPath(dottedName) == LUA_TTABLE) return Translator.ToTable(L, -1);
            if (logMissing) Log($"LUA: Lua table {dottedName} not exists");
            return null;
        }
        finally { ResetTop(top); }
    }

    /// <summary>Reads or writes a dotted global name; writing creates missing intermediate tables.</summary>
    public object? this[string dottedName]
    {
        get
        {
            var top = lua_gettop(L);
            PushPath(dottedName);
            var v = Translator.ToObject(L, -1);
            lua_settop(L, top);
            return v;
        }
        set
        {
            var top = lua_gettop(L);
            var dot = dottedName.LastIndexOf('.');
            if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
            else PushTablePath(dottedName[..dot]);
            PushString(L, dottedName[(dot + 1)..]);
            Translator.Push(L, value);
            lua_rawset(L, -3);
            lua_settop(L, top);
        }
    }

    /// <summary>Pushes the table at a dotted global name, creating missing tables on the way.</summary>
    public void PushTablePath(string dottedName)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in dottedName.Split('.'))
        {
            PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    // ---- life ----------------------------------------------------------------------------------

    /// <summary>One full garbage collection of the Lua state, then release of the host objects it freed.</summary>
    public void Collect()
    {
        Translator.ReleasePending();
        lua_gc(L, LUA_GCCOLLECT, 0);
        Translator.ReleasePending();
    }

    /// <summary>Memory in use by the Lua state, in kilobytes.</summary>
    public int MemoryKb => lua_gc(L, LUA_GCCOUNT, 0);

    /// <summary>Raised once, when the state has closed: what was kept for its functions can be let go.</summary>
    public event Action<LuaState>? Closed;

    /// <summary>Closes the state; references into it become invalid.</summary>
    public void Dispose()
    {
        if (L == IntPtr.Zero) return;
        Translator.Closing();
        lua_close(L);
        L = IntPtr.Zero;
        lock (s_states) s_states[Index] = null;
        Translator.Clear();
        Closed?.Invoke(this);
    }
}
