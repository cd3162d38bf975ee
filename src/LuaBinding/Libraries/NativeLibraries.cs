// The Debian Lua 5.1 modules opened into the state: LPeg, bit, lua-cjson, LuaSocket core and MIME core.
using static LuaBinding.LuaNative;

namespace LuaBinding.Libraries;

/// <summary>Opens the native Lua modules shipped by Debian (lua-lpeg, lua-bitop, lua-cjson, lua-socket).</summary>
public static unsafe class NativeLibraries
{
    const string Lpeg = "liblua5.1-lpeg.so.2", Bit = "liblua5.1-bitop.so.0", Cjson = "liblua5.1-cjson.so.0",
        Socket = "liblua5.1-socket.so.2", Mime = "liblua5.1-mime.so.2";

    /// <summary>Opens LPeg as `lpeg`.</summary>
    public static void OpenLpeg(LuaState lua) => OpenAsGlobal(lua, Lpeg, "luaopen_lpeg", "lpeg");

    /// <summary>Opens Lua BitOp as `bit` (it takes the place of LuaJIT's built-in module of the same interface).</summary>
    public static void OpenBit(LuaState lua) => OpenAsGlobal(lua, Bit, "luaopen_bit", "bit");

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

    static void OpenAsGlobal(LuaState lua, string library, string symbol, string name)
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
