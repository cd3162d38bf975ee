// The Lua 5.1 C API of LuaJIT and the binding layer's native shim, as function pointers.
// LuaJIT is loaded with global symbol visibility first, so the Debian Lua modules and the shim
// resolve their lua_* symbols against this one runtime.
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>Raw entry points into LuaJIT and the shim. Only calls that cannot raise a Lua error are used from managed code.</summary>
public static unsafe class LuaNative
{
    /// <summary>
    /// Pseudo-indices name places outside the stack, so they never shift as values are pushed.
    /// AbsIndex relies on this constant as a limit: every index at or below -10000, the globals
    /// index included, comes back unchanged.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// As the result count of lua_pcall it keeps everything the function returned, so the caller
    /// must compare the stack top before and after to learn how many values came.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// The order matters as well as the values: LUA_TNONE lies just below LUA_TNIL, and
    /// lua_isnoneornil tests both with one comparison.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;
    /// <summary>
    /// LUA_NOREF marks a handle that holds nothing; LuaRef tests for it before use and before a
    /// second release. LUA_REFNIL is what luaL_ref returns for a nil value, which takes no registry
    /// slot.
    /// </summary>
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    /// <summary>Result code of a managed function: raise the value on top of the stack (see <see cref="LuaErrors"/>).</summary>
    public const int RaiseError = -1;

    private const string LuaJitSoname = "libluajit-5.1.so.2";

    /// <summary>The dynamic-loader handle of LuaJIT.</summary>
    public static readonly IntPtr LuaJit;
    /// <summary>
    /// Kept for ShimExport, so it must be assigned before the first pelmora_* lookup in the static
    /// constructor.
    /// </summary>
    private static readonly IntPtr s_shim;

    // Calls marked SuppressGCTransition neither allocate in Lua (so no finalizer can run) nor call back.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> lua_gettop;
    /// <summary>
    /// A negative index counts from the top and becomes the new top: -1 changes nothing and -2
    /// drops one value, which is the arithmetic lua_pop builds on. Raising the top fills the new
    /// slots with nil.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushvalue;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_remove;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_insert;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_replace;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_type;
    /// <summary>
    /// Gives 0 for a value that is no number and cannot be converted, so 0 alone does not tell
    /// success from failure; CheckNumber takes a second look for that reason.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double> lua_tonumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> lua_pushnumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> lua_pushnil;
    /// <summary>
    /// Raw access runs no metamethod, so no script code can start inside this call; that is what
    /// lets it and lua_rawget go without a GC transition.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rawgeti;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawget;

    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_checkstack;
    /// <summary>
    /// A number at the index is turned into a string in place, so using this on a key during
    /// lua_next would break the traversal. The returned pointer is valid only while Lua still holds
    /// the string, and the length is needed because the text may contain zero bytes.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, IntPtr> lua_tolstring;
    // Used on tables and userdata only, where it neither converts nor allocates.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint> lua_objlen;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr> lua_tothread;
    /// <summary>
    /// Lua copies the bytes during the call, so the caller needs to keep its buffer pinned only
    /// until this returns.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void> lua_pushlstring;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> lua_pushcclosure;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> lua_pushlightuserdata;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_createtable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr> lua_newuserdata;
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop afterwards only on a
    /// non-zero result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_getmetatable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_setmetatable;
    /// <summary>
    /// Expects the value on top and its key just below, and pops both. A new key can make the table
    /// grow, which allocates; lua_rawget never does, and so only that one suppresses the
    /// transition.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawset;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_rawseti;
    /// <summary>
    /// Pops the key and pushes the next key and its value, or pushes nothing and returns 0 at the
    /// end. Start with nil as the key; between steps remove the value but leave the key.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_next;
    /// <summary>
    /// The integers are the argument count, the result count and the stack index of the message
    /// handler (0 for none). The function and its arguments are popped either way; a non-zero
    /// result leaves one error value in their place.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> lua_pcall;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> lua_gc;
    /// <summary>
    /// Runs the remaining finalizers, which may call back into managed code, and then frees the
    /// state. No pointer into it may be used afterwards; LuaRef.IsAlive covers this by also
    /// checking that State.L is not zero.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> lua_close;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr> luaL_newstate;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> luaL_openlibs;
    /// <summary>
    /// Pops the top value and stores it in the table at the given index, returning the integer key.
    /// LuaFunction.Duplicate pushes the function first for this reason, and gets a key separate
    /// from the one it started with.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
    /// <summary>
    /// Frees the key for reuse by a later luaL_ref, so a stale copy of the number could then name
    /// an unrelated value.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;
    /// <summary>
    /// On 0 the compiled chunk is on top of the stack, not yet run; otherwise the error message is.
    /// The last argument is the chunk name as a zero-terminated string, while the code itself is
    /// measured by its length.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer;

    public static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, int>, void> pelmora_set_dispatcher;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> pelmora_push_managed;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> pelmora_push_registered;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_push_traceback;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr> pelmora_new_collector;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> pelmora_close_collector;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_free_collector;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, int, int> pelmora_push_live;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int> pelmora_push_object;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int*, int, int> pelmora_fill_pool;
    public static readonly delegate* unmanaged[Cdecl]<int*, int, int> pelmora_take_collected;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_push_instance_index;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_push_instance_newindex;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_push_class_index;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_push_class_newindex;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> pelmora_pgettable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> pelmora_psettable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_push_bench_add;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_push_bench_object;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> pelmora_push_bench_vector;
    /// <summary>
    /// The int and double buffers are passed as raw pointers, which the garbage collector does not
    /// track: they must be on the stack or pinned for the length of the call. The same holds for
    /// pelmora_push_fields.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, int, double*, void> pelmora_read_fields;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int*, int, double*, void> pelmora_push_fields;
    // The start of a call from the host (room, the message handler and the function pushed). Making room may grow the
    // stack, which allocates without collecting (as any push may), so it needs no transition.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int, int> pelmora_push_call;
    /// <summary>The shim's count of collected host objects' values waiting to be released, read without its lock.</summary>
    public static readonly int* CollectedCount;

    /// <summary>
    /// Runs before the first use of any static member here except the constants. The order is
    /// fixed: LuaJIT, then the shim that binds to it, then the lookups through both handles. An
    /// exception on the way reaches the caller as a TypeInitializationException, and the class
    /// stays unusable for the rest of the process.
    /// </summary>
    static LuaNative()
    {
        // Failure is reported as a zero handle, not an exception, hence the check that follows.
        // The global flag has to be given here, before the shim is loaded, or the shim could not
        // find its lua_* symbols.
        LuaJit = JitRoom.LoadWithRoom(LuaJitSoname, LibC.RtldNow | LibC.RtldGlobal, "lua_gettop");
        if (LuaJit == IntPtr.Zero)
            throw new DllNotFoundException($"LUA: cannot load {LuaJitSoname} ({LibC.LastLoaderError()}); it comes with Debian's libluajit-5.1-2 package (./pelmora setup installs it)");
        // Looked up beside the application, so the current working directory plays no part.
        var shimPath = Path.Combine(AppContext.BaseDirectory, "libpelmora_lua.so");
        // Tested ahead of the load so that a missing file gives a hint on how to build it; a file
        // that exists but cannot be loaded fails in NativeLibrary.Load with the loader's own
        // message.
        if (!File.Exists(shimPath))
            throw new DllNotFoundException($"LUA: the native shim {shimPath} is missing; build LuaBinding (it needs gcc)");
        s_shim = NativeLibrary.Load(shimPath);

        // The compiler can match each cast only against its field, not against the C function. A
        // wrong parameter, return type or calling convention would build and then corrupt the call
        // at run time, so change the field, the cast and the C side together.
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)Lua("lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_insert");
        lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_replace");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Lua("lua_type");
        lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double>)Lua("lua_tonumber");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Lua("lua_toboolean");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)Lua("lua_touserdata");
        lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)Lua("lua_topointer");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)Lua("lua_rawequal");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)Lua("lua_pushnumber");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_pushboolean");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)Lua("lua_pushnil");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)Lua("lua_rawgeti");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_rawget");

        lua_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Lua("lua_checkstack");
        lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, IntPtr>)Lua("lua_tolstring");
        lua_objlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint>)Lua("lua_objlen");
        lua_tothread = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)Lua("lua_tothread");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void>)Lua("lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)Lua("lua_pushcclosure");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Lua("lua_pushlightuserdata");
        lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Lua("lua_createtable");
        lua_newuserdata = (delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr>)Lua("lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Lua("lua_getmetatable");
        lua_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Lua("lua_setmetatable");
        lua_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Lua("lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Lua("lua_rawseti");
        lua_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Lua("lua_next");
        lua_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)Lua("lua_pcall");
        lua_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)Lua("lua_gc");
        lua_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)Lua("lua_close");
        luaL_newstate = (delegate* unmanaged[Cdecl]<IntPtr>)Lua("luaL_newstate");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<IntPtr, void>)Lua("luaL_openlibs");
        luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Lua("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Lua("luaL_unref");
        luaL_loadbuffer = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int>)Lua("luaL_loadbuffer");

        // These names must exist in the shim that was found above; a build of it lacking even one
        // stops the whole class from initializing, though that function might never be called.
        pelmora_set_dispatcher = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, int>, void>)ShimExport("pelmora_set_dispatcher");
        pelmora_push_managed = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)ShimExport("pelmora_push_managed");
        pelmora_push_registered = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)ShimExport("pelmora_push_registered");
        pelmora_push_traceback = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_push_traceback");
        pelmora_new_collector = (delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr>)ShimExport("pelmora_new_collector");
        pelmora_close_collector = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)ShimExport("pelmora_close_collector");
        pelmora_free_collector = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_free_collector");
        pelmora_push_live = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, int, int>)ShimExport("pelmora_push_live");
        pelmora_push_object = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int>)ShimExport("pelmora_push_object");
        pelmora_fill_pool = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int*, int, int>)ShimExport("pelmora_fill_pool");
        pelmora_take_collected = (delegate* unmanaged[Cdecl]<int*, int, int>)ShimExport("pelmora_take_collected");
        pelmora_push_instance_index = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_push_instance_index");
        pelmora_push_instance_newindex = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_push_instance_newindex");
        pelmora_push_class_index = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_push_class_index");
        pelmora_push_class_newindex = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_push_class_newindex");
        pelmora_pgettable = (delegate* unmanaged[Cdecl]<IntPtr, int>)ShimExport("pelmora_pgettable");
        pelmora_psettable = (delegate* unmanaged[Cdecl]<IntPtr, int>)ShimExport("pelmora_psettable");
        pelmora_push_bench_add = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_push_bench_add");
        pelmora_push_bench_object = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_push_bench_object");
        pelmora_push_bench_vector = (delegate* unmanaged[Cdecl]<IntPtr, void>)ShimExport("pelmora_push_bench_vector");
        pelmora_read_fields = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, int, double*, void>)ShimExport("pelmora_read_fields");
        pelmora_push_fields = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int, double*, void>)ShimExport("pelmora_push_fields");
        pelmora_push_call = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int, int>)ShimExport("pelmora_push_call");
        // The export is called once, here, and returns the address of the counter. Readers then
        // dereference the pointer for the current count without any native call.
        CollectedCount = ((delegate* unmanaged[Cdecl]<int*>)ShimExport("pelmora_collected_count"))();
    }

    /// <summary>
    /// GetExport throws EntryPointNotFoundException for an unknown name, so a field never ends up
    /// holding a null pointer.
    /// </summary>
    private static IntPtr Lua(string name) => NativeLibrary.GetExport(LuaJit, name);
    private static IntPtr ShimExport(string name) => NativeLibrary.GetExport(s_shim, name);

    /// <summary>Finds an exported C function (a module's luaopen_*) in a native library loaded with LuaJIT's symbols visible.</summary>
    public static IntPtr FindModuleOpener(string library, string symbol)
    {
        // The handle is not closed here, so the returned function address stays valid after this
        // method ends.
        var handle = LibC.Open(library, LibC.RtldNow | LibC.RtldGlobal);
        if (handle == IntPtr.Zero)
            throw new DllNotFoundException($"LUA: cannot load {library} ({LibC.LastLoaderError()}); the Lua libraries come with Debian's lua-lpeg, lua-cjson and lua-socket packages (./pelmora setup installs them)");
        // A missing symbol comes back as zero; stopping here keeps a null function pointer from
        // being pushed as a Lua function and called.
        var fn = LibC.Symbol(handle, symbol);
        if (fn == IntPtr.Zero) throw new EntryPointNotFoundException($"LUA: {library} has no {symbol}");
        return fn;
    }

    // Stack helpers that the C API defines as macros.
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    /// <summary>
    /// False for an index past the top, whose type is LUA_TNONE; use lua_isnoneornil where an
    /// omitted argument should count as nil.
    /// </summary>
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    /// <summary>
    /// With two arguments on the stack, index 3 has type -1 and passes, as does an explicit nil
    /// with type 0; every real value has a type of 1 or more.
    /// </summary>
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    /// <summary>
    /// Turns a top-relative index into one that survives later pushes, so call it before pushing.
    /// With five values on the stack, -1 becomes 5 and -5 becomes 1; positive and pseudo-indices
    /// stay as they are.
    /// </summary>
    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    // Readers and pushers for compiled bindings: small enough to inline, strict enough to name what was expected.

    /// <summary>The stack top: the number of values, and so the index of the top one.</summary>
    public static int Top(IntPtr L) => lua_gettop(L);

    /// <summary>The number at idx (numeric strings convert, as in Lua); anything else is an argument error.</summary>
    public static double CheckNumber(IntPtr L, int idx)
    {
        // Any non-zero result proves a conversion took place, so the usual case costs a single
        // native call. Only 0 is ambiguous: the number 0 and the string "0" are accepted, while
        // nil, a table or "abc" also read as 0 and throw.
        var d = lua_tonumber(L, idx);
        if (d == 0 && lua_type(L, idx) != LUA_TNUMBER && !IsNumericString(L, idx))
            throw new LuaArgumentException(idx, $"number expected, got {LuaState.TypeName(L, idx)}");
        return d;
    }

    /// <summary>
    /// Asked only once lua_tonumber has given 0, to tell the text "0" from text that is no number.
    /// The type test comes first so that other values are never converted to text, and the
    /// invariant culture keeps the decimal point independent of the machine's locale.
    /// </summary>
    private static bool IsNumericString(IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING && double.TryParse(LuaState.ToString(L, idx), System.Globalization.CultureInfo.InvariantCulture, out _);

    /// <summary>The flag at idx; anything but a boolean is an argument error.</summary>
    public static bool CheckBoolean(IntPtr L, int idx)
    {
        // Lua's truthiness is deliberately not applied: nil, 0 or a missing argument throws where
        // a script's own "if" would accept it as false or true.
        if (lua_type(L, idx) != LUA_TBOOLEAN) throw new LuaArgumentException(idx, $"boolean expected, got {LuaState.TypeName(L, idx)}");
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>The text at idx (numbers as text, nil as null); anything else is an argument error.</summary>
    public static string? CheckString(IntPtr L, int idx)
    {
        // A single type read settles the order of the cases: text and numbers first, then nil, and
        // the translator lookup only for what is left.
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return LuaState.ToString(L, idx);
        // An omitted argument has type LUA_TNONE, not LUA_TNIL, so it does not return here but
        // goes on to the checks below.
        if (t == LUA_TNIL) return null;
        // A host string can also be in Lua as an object rather than as Lua text; the translator of
        // the state that owns L gives it back, and it is accepted like ordinary text.
        if (LuaState.FromHandle(L).Translator.GetObject(L, idx) is string s) return s;
        throw new LuaArgumentException(idx, $"string expected, got {LuaState.TypeName(L, idx)}");
    }

    /// <summary>
    /// Numbers travel as doubles, so an integer beyond 2^53 may already have lost its last digits
    /// when it was widened for this call.
    /// </summary>
    public static void PushNumber(IntPtr L, double d) => lua_pushnumber(L, d);
    /// <summary>
    /// The C API takes an int for the flag, hence the explicit 1 or 0.
    /// </summary>
    public static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);
}
