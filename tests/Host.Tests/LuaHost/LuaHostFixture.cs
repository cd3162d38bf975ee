// One Lua host for the whole test run: the trampoline pool is process-wide and never reset, so the fixed
// registration and the run-time registrations the tests use are made once, before anything can exhaust it.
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
    static LuaManager? manager;

    // Other tests boot whole hosts, and each boot's fixed registration takes 43 more entries of the pool, which is
    // never reset. This host is made when the test assembly loads, so its registrations get the pool's first entries.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void CreateFirst() => _ = Manager;

    /// <summary>Trampoline entries that existed before the host registered anything.</summary>
    public static int EntriesBefore { get; private set; }

    /// <summary>The started host: alias script, base scripts and a small Main module run; two core classes registered at run time.</summary>
    public static LuaManager Manager => manager ??= Create();

    public static LuaState Lua => Manager.lua!;

    static LuaManager Create()
    {
        if (EngineLoop.Current == null) EngineLoop.StartHeadless();
        var loader = PelmoraFrame_LuaLoader.inst;
        loader.beZip = true;
        loader.zipMap["main.lua"] = "return { Init = function() initCalled = true end, Start = function() startCalled = initCalled end }"u8.ToArray();
        EntriesBefore = TryCatch.list.Count;
        var m = new SceneObject("lua host").AddComponent<LuaManager>();
        m.InitStart();
        // Taken before any test touches the state: the API as a started host offers it to scripts.
        ApiAtStart = ApiSnapshotTests.Snapshot(m.lua!);
        m.lua!.DoString("""
            local t = reflection.findtype('PelmoraFrame_ManualWrap')
            local register = reflection.getmethod(t, 'RegisterClass')
            reflection.call(register, 'System_Text_StringBuilder')
            reflection.call(register, 'System_Buffer')
            """);
        return m;
    }

    /// <summary>The script-visible API of the host just after its start (see <see cref="ApiSnapshotTests"/>).</summary>
    public static string ApiAtStart { get; private set; } = "";

    /// <summary>Evaluates a chunk in the host's state and returns its first result.</summary>
    public static object? Eval(string chunk) => Lua.DoString(chunk)[0];
}
