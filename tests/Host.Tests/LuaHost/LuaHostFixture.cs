// One Lua host that the lua-host tests share, so each test does not pay for a start of its own.
using Engine;
using LuaBinding;
using LuaFramework;

namespace Host.Tests.LuaHost;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuaHostCollection
{
    public const string Name = "lua host";
}

public static class LuaHostFixture
{
    private static LuaManager? s_manager;

    /// <summary>The started host: alias script, base scripts and a small Main module run; two core classes registered at run time.
    /// Made on first use, and again when a later host (a boot test) has closed its state.</summary>
    public static LuaManager Manager => s_manager is { lua: not null } m ? m : Restart();

    public static LuaState Lua => Manager.lua!;

    /// <summary>Starts a new host for the tests that follow; the one before is closed by it, as any earlier host is.</summary>
    public static LuaManager Restart()
    {
        if (EngineLoop.Current == null) EngineLoop.StartHeadless();
        var loader = PelmoraFrame_LuaLoader.inst;
        loader.beZip = true;
        loader.zipMap["main.lua"] = "return { Init = function() initCalled = true end, Start = function() startCalled = initCalled end }"u8.ToArray();
        // This host has no entry component of its own (a boot's Main may be left from an earlier test): its routines and
        // per-frame driver live on the manager's object, in the engine run it is made in.
        LuaManager.EntryLocator = null;
        var m = new SceneObject("lua host").AddComponent<LuaManager>();
        m.InitStart();
        // Taken before any test touches the state: the API as a started host offers it to scripts.
        ApiAtStart = ScriptApi.Read(m.lua!).ToText();
        m.lua!.DoString("""
            local t = reflection.findtype('PelmoraFrame_ManualWrap')
            local register = reflection.getmethod(t, 'RegisterClass')
            reflection.call(register, 'System_Text_StringBuilder')
            reflection.call(register, 'System_Buffer')
            """);
        return s_manager = m;
    }

    /// <summary>The script-visible API of the host just after its start, as api.txt records it (see <see cref="ApiSnapshotTests"/>).</summary>
    public static string ApiAtStart { get; private set; } = "";

    /// <summary>Evaluates a chunk in the host's state and returns its first result.</summary>
    public static object? Eval(string chunk) => Lua.DoString(chunk)[0];
}
