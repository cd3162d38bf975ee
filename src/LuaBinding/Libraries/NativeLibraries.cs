// The native Lua modules opened into the state: LuaJIT's own bit, and Debian's LPeg, lua-cjson, LuaSocket core
// and MIME core.
using static LuaBinding.LuaNative;

namespace LuaBinding.Libraries;

/// <summary>Opens the native Lua modules: LuaJIT's built-in bit and Debian's lua-lpeg, lua-cjson and lua-socket.</summary>
public static unsafe class NativeLibraries
{
    private const string Lpeg = "liblua5.1-lpeg.so.2", Cjson = "liblua5.1-cjson.so.0",
        Socket = "liblua5.1-socket.so.2", Mime = "liblua5.1-mime.so.2";

    /// <summary>Opens LPeg as `lpeg`.</summary>
    public static void OpenLpeg(LuaState lua) => OpenAsGlobal(lua, Lpeg, "luaopen_lpeg", "lpeg");

    /// <summary>Makes `bit` LuaJIT's built-in module, which the standard libraries opened. A C module of the same
    /// interface would cost scripts dearly: the JIT compiles the built-in operations inline but cannot compile a
    /// call into a C function, and the built-in one also takes 64-bit integers.</summary>
    public static void OpenBit(LuaState lua)
    {
        var L = lua.L;
        var top = lua_gettop(L);
        lua.PushTablePath("package.loaded");
        LuaState.PushString(L, "bit");
        lua_rawget(L, -2);
        // The reset and the throw on separate paths: a method that calls LuaJIT on its throwing path is left out of the
        // ready-to-run image (seen in the JIT's own list of what it compiles at start).
        var found = lua_type(L, -1) == LUA_TTABLE;
        if (!found) lua_settop(L, top);
        if (!found) throw new LuaException("LUA: this LuaJIT has no built-in bit module");
        LuaState.PushString(L, "bit");
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, top);
    }

    /// <summary>Opens lua-cjson and stores its table in the loaded-modules table under "cjson", so requiring cjson finds it.</summary>
    public static void OpenCJson(LuaState lua)
    {
        var L = lua.L;
        var top = lua_gettop(L);
        LuaModules.CallOpener(lua, LuaNative.FindModuleOpener(Cjson, "luaopen_cjson"), "cjson");
        LuaModules.SetLoaded(lua, "cjson");
        lua_settop(L, top);
    }

    /// <summary>Registers LuaSocket's core as "socket.core" and MIME core as "mime.core" in package.preload.</summary>
    public static void OpenLuaSocket(LuaState lua)
    {
        LuaModules.Preload(lua, LuaNative.FindModuleOpener(Socket, "luaopen_socket_core"), "socket.core");
        LuaModules.Preload(lua, LuaNative.FindModuleOpener(Mime, "luaopen_mime_core"), "mime.core");
    }

    private static void OpenAsGlobal(LuaState lua, string library, string symbol, string name)
    {
        var L = lua.L;
        var top = lua_gettop(L);
        LuaModules.CallOpener(lua, LuaNative.FindModuleOpener(library, symbol), name);
        LuaModules.SetLoaded(lua, name);
        LuaState.PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, top);
    }
}
