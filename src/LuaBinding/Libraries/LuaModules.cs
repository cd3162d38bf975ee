// Helpers to put a table of host functions into a state as a module, the way Lua's own libraries are.
using static LuaBinding.LuaNative;

namespace LuaBinding.Libraries;

/// <summary>Registers module tables of host functions and opens native modules by their luaopen_* entry point.</summary>
public static unsafe class LuaModules
{
    /// <summary>Creates (or extends) the module <paramref name="name"/> as a global and in package.loaded.</summary>
    public static void Register(LuaState lua, string name, Dictionary<string, LuaCSFunction> functions)
    {
        var L = lua.L;
        var top = lua_gettop(L);
        lua.PushTablePath(name);
        foreach (var (key, fn) in functions)
        {
            LuaState.PushString(L, key);
            lua.PushFunction(fn, name + "." + key);
            lua_rawset(L, -3);
        }
        SetLoaded(lua, name);
        lua_settop(L, top);
    }

    /// <summary>Stores the value on top of the stack in package.loaded[name] (the value stays).</summary>
    public static void SetLoaded(LuaState lua, string name)
    {
        var L = lua.L;
        lua.PushTablePath("package.loaded");
        LuaState.PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Calls a native module opener (a lua_CFunction) protected, with the module name as argument;
    /// leaves its first result (the module table) on the stack.</summary>
    public static void CallOpener(LuaState lua, IntPtr opener, string name)
    {
        var L = lua.L;
        lua_pushcclosure(L, opener, 0);
        LuaState.PushString(L, name);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            var message = LuaState.ToString(L, -1) ?? "unknown error";
            lua_pop(L, 1);
            throw new LuaException($"LUA: opening {name} failed: {message}");
        }
    }

    /// <summary>Registers a native module opener in package.preload, to run when a script first requires it.</summary>
    public static void Preload(LuaState lua, IntPtr opener, string name)
    {
        var L = lua.L;
        var top = lua_gettop(L);
        lua.PushTablePath("package.preload");
        LuaState.PushString(L, name);
        lua_pushcclosure(L, opener, 0);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }
}
