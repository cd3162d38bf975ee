// The host's Lua state as a game gets it, for the benchmarks that run scripts: a headless engine, the manager
// component (state, libraries, every host class), the alias script and the base scripts.
using Engine;
using LuaBinding;
using LuaFramework;

namespace Pelmora.Bench.Lua;

public static class BenchHost
{
    public static LuaState Start(string name)
    {
        EngineLoop.StartHeadless();
        var manager = new SceneObject(name).AddComponent<LuaManager>();
        var lua = manager.lua!;
        lua.DoString(AliasScript.Build(lua, HostBindings.EngineAndSystemNames), "alias");
        lua.Start();
        return lua;
    }
}
