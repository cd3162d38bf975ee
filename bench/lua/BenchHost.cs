// The host's Lua state as a game gets it, for the benchmarks that run scripts: a headless engine, the manager
// component (state, libraries, every host class), the alias script and the base scripts.
using Engine;
using LuaBinding;
using LuaFramework;

namespace Pelmora.Bench.Lua;

public static class BenchHost
{
    public static LuaState Start(string name) => Start(name, _ => { });

    /// <summary>The same, with classes of the bench's own registered by <paramref name="register"/> before the state
    /// starts, so those listed for direct calls get them as the host's classes do.</summary>
    public static LuaState Start(string name, Action<LuaState> register)
    {
        EngineLoop.StartHeadless();
        var manager = new SceneObject(name).AddComponent<LuaManager>();
        var lua = manager.lua!;
        register(lua);
        lua.DoString(AliasScript.Build(lua, HostBindings.EngineAndSystemNames), "alias");
        lua.Start();
        return lua;
    }

    /// <summary>A second state with every host class, whose members all stay on their classic Lua C functions: the
    /// binding's figures before its calls through the FFI, measured in the same process as the host's own state.</summary>
    public static LuaState StartWithoutDirectCalls()
    {
        var lua = new LuaState { DirectCalls = false, Log = _ => { } };
        lua.OpenLibs();
        HostBindings.Register(lua);
        lua.InstallSearcher();
        lua.DoString(AliasScript.Build(lua, HostBindings.EngineAndSystemNames), "alias");
        lua.Start();
        return lua;
    }
}
