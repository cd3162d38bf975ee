// The Lua host: owns the one Lua state, opens the native libraries, registers the host's classes, starts the
// scripts' main module, drives their per-frame events and offers script calls by name to the rest of the host.
using Engine;
using LuaBinding;

namespace LuaFramework;

/// <summary>The Lua host component on the manager object. Not visible to scripts.</summary>
public sealed unsafe class LuaManager : Behaviour
{
    /// <summary>The instance, set when the component is created.</summary>
    public static LuaManager inst = null!;
    /// <summary>False until the scripts' main module has been started.</summary>
    public static bool isStartOk;

    /// <summary>The Lua state; null after <see cref="Close"/>.</summary>
    public LuaState? lua;
    /// <summary>The per-frame driver on the entry object; null until <see cref="StartLooper"/>.</summary>
    public LuaLooper? loop;
    /// <summary>Plain-file mode: the search path added for the current game module, or null.</summary>
    public string? lastGameLuaPath;

    /// <summary>The chunk that starts the scripts.</summary>
    public const string StartChunk = "local Main = require('Main') Main.Init() Main.Start()";

    protected override void Awake()
    {
        // The process runs one Lua state: a host started again in it (test runs start many) closes the earlier
        // host's state, which gives back that host's trampolines for this one's fixed registration.
        if (inst != null && inst != this) inst.CloseState();
        inst = this;
        // The state reads every Lua file through the loader, so it must be the reader before the state exists.
        PelmoraFrame_LuaLoader.EnsureInstalled();
        // What the binding layer reports (a missing script function, a member it could not register) is not fatal.
        lua = new LuaState { Log = message => Util.LogWarning(message), ErrorReported = text => ScriptErrors.Report(text) };
        // Every Lua error the engine catches (UI listeners, routines, components) is reported once, where the user sees it.
        ScriptErrors.Reset();
        AssetMisses.Reset();
        PlayerTexts.Reset();
        ErrorOverlay.OnBack = null;
        EngineLog.ExceptionHandler = e =>
        {
            if (!ScriptErrors.IsScriptError(e)) return false;
            ScriptErrors.Report(e);
            return true;
        };
        OpenLibs();
        LuaNative.lua_settop(lua.L, 0);
        HostBindings.Register(lua);
        // Callback kinds need no separate step: the binding layer converts a Lua function to any of them on demand.
        PelmoraFrame_ManualWrap.Register(lua);
        lua.InstallSearcher();
        lua.ModuleLoaded = NotifyLoaded;
    }

    /// <summary>Opens the native libraries in the host's order: pb, struct, lpeg, bit, cjson, socket and mime cores.</summary>
    public void OpenLibs() => lua!.OpenLibs();

    /// <summary>Opens lua-cjson into the loaded-modules table.</summary>
    public void OpenCJson() => LuaBinding.Libraries.NativeLibraries.OpenCJson(lua!);

    /// <summary>Registers the LuaSocket and MIME cores in the preload table.</summary>
    public void OpenLuaSocket() => LuaBinding.Libraries.NativeLibraries.OpenLuaSocket(lua!);

    private void NotifyLoaded(string name, bool isModulePath)
    {
        // The hooks are optional, and the main module cannot have defined them before it is loaded: no warning.
        var fn = lua!.GetFunction(isModulePath ? "_vModuleLualoadedFinish" : "_vLualoadedFinish", logMissing: false);
        fn?.Run(name);
    }

    /// <summary>Starts the scripts: waits on the entry component, search paths, alias and base scripts, the main module,
    /// the per-frame driver. A script error in the main module propagates and leaves <see cref="isStartOk"/> false.</summary>
    public void InitStart()
    {
        lua!.Waits = new RoutineWaitRunner(EntryComponent);
        InitLuaPath();
        lua.DoString(AliasScript.Build(lua, HostBindings.EngineAndSystemNames), "alias");
        lua.Start();
        lua.DoString(StartChunk, "=start");
        StartLooper();
        isStartOk = true;
    }

    /// <summary>The component engine routines run on: the entry component (Main) when there is one.</summary>
    public Behaviour EntryComponent => EntryLocator?.Invoke() ?? this;

    /// <summary>Finds the entry component; the entry component sets it when it is created.</summary>
    public static Func<Behaviour?>? EntryLocator { get; set; }

    /// <summary>Plain-file mode: adds the hall's script folder and the binding layer's script folder to the search paths.</summary>
    public void InitLuaPath()
    {
        if (PelmoraFrame_LuaLoader.inst.beZip) return;
        AddSearchPath(PelmoraFrame_AppConst.ClientLuaRoot);
        // The binding layer's scripts: a copy under FrameworkRoot wins, else the ones shipped beside the host.
        var framework = Path.Combine(PelmoraFrame_AppConst.FrameworkRoot, "Lua");
        AddSearchPath(Directory.Exists(framework) ? framework : LuaFileReader.BindingScriptsFolder);
    }

    private void AddSearchPath(string folder)
    {
        if (!PelmoraFrame_LuaLoader.inst.AddSearchPath(folder)) return;
        var path = (string?)lua!["package.path"] ?? "";
        lua["package.path"] = path + ";" + folder.Replace('\\', '/').TrimEnd('/') + "/?.lua";
    }

    /// <summary>Plain-file mode: points the search path at the current game module's script folder.</summary>
    public void InitGameLuaPath()
    {
        if (PelmoraFrame_LuaLoader.inst.beZip) return;
        if (lastGameLuaPath != null)
        {
            PelmoraFrame_LuaLoader.inst.RemoveSearchPath(lastGameLuaPath);
            lastGameLuaPath = null;
        }
        if (!Directory.Exists(PelmoraFrame_AppConst.GamePath)) return;
        lastGameLuaPath = PelmoraFrame_AppConst.GamePath + "/" + PelmoraFrame_AppConst.GameScriptFolder;
        AddSearchPath(lastGameLuaPath);
    }

    /// <summary>Adds the per-frame driver to the entry object and gives it the state.</summary>
    public void StartLooper()
    {
        loop = EntryComponent.SceneObject.AddComponent<LuaLooper>();
        loop.Attach(lua!);
    }

    /// <summary>The script function at a dotted global name, or null when there is no state or no such function.</summary>
    public static LuaFunction? GetFunction(string funcName) => inst?.lua?.GetFunction(funcName);

    /// <summary>The script table at a dotted global name, or null.</summary>
    public LuaTable? GetTable(string tableName) => lua?.GetTable(tableName);

    /// <summary>Calls a script function by dotted name with the values; null when it does not exist, else everything it returned.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => lua?.GetFunction(funcName)?.Call(args);

    /// <summary>Reads a script file through the loader and runs it.</summary>
    public void DoFile(string filename) => lua?.DoFile(filename);

    /// <summary>One full garbage collection of the Lua state.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Destroys the per-frame driver, then disposes the state.</summary>
    public void Close()
    {
        if (loop != null) Destroy(loop);
        CloseState();
    }

    // The per-frame driver stops calling the scripts at once (its destruction, if any, waits for the end of the
    // frame) and the state closes. An earlier host's objects are left as they are: they may belong to an engine
    // run that was dropped, which must not be touched.
    private void CloseState()
    {
        loop?.Detach();
        loop = null;
        lua?.Dispose();
        lua = null;
    }
}
