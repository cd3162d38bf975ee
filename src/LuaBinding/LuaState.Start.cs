// Opening the libraries, the require searcher, and starting the base scripts.
using LuaBinding.Libraries;
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaState
{
    /// <summary>The binding layer's base scripts, run by <see cref="Start"/> in this order.</summary>
    public static readonly string[] BaseScripts = ["binding/event.lua", "binding/valuetype.lua", "binding/coroutine.lua", "binding/direct.lua"];

    /// <summary>Called by the searcher after it compiled a module and before require runs it: the name as passed to require, and whether the file came from the game module.</summary>
    public Action<string, bool>? ModuleLoaded { get; set; }

    /// <summary>Receives the message and traceback of a script error that a protected call inside Lua caught and
    /// reported (an event listener that raised, so the others could still run). Without a receiver it goes to <see cref="Log"/>.</summary>
    public Action<string>? ErrorReported { get; set; }

    /// <summary>Hands a caught script error to <see cref="ErrorReported"/>, or to <see cref="Log"/> without one.</summary>
    public void ReportError(string messageAndTraceback)
    {
        if (ErrorReported is { } report) report(messageAndTraceback);
        else Log(messageAndTraceback);
    }

    /// <summary>Waits that scripts start (seconds, frames, web fetches); the host replaces the frame-driven default with engine routines.</summary>
    public IWaitRunner Waits { get; set; } = new FrameWaitRunner();

    /// <summary>Opens every library the host's scripts may use, in the host's order: pb, struct, lpeg, bit, cjson, socket and mime cores.</summary>
    public void OpenLibs()
    {
        ProtobufLibrary.Open(this);
        StructLibrary.Open(this);
        NativeLibraries.OpenLpeg(this);
        NativeLibraries.OpenBit(this);
        NativeLibraries.OpenCJson(this);
        NativeLibraries.OpenLuaSocket(this);
        lua_settop(L, 0);
    }

    /// <summary>Installs the require searcher that reads through <see cref="LuaFileReader.Instance"/>, right after the preload searcher.</summary>
    public void InstallSearcher()
    {
        var top = lua_gettop(L);
        PushPath("package.loaders");
        var loaders = lua_gettop(L);
        var n = (int)lua_objlen(L, loaders);
        for (var i = n; i >= 2; i--)
        {
            lua_rawgeti(L, loaders, i);
            lua_rawseti(L, loaders, i + 1);
        }
        PushFunction(Search, "searcher");
        lua_rawseti(L, loaders, 2);
        lua_settop(L, top);
    }

    private int Search(IntPtr l)
    {
        var name = CheckString(l, 1) ?? "";
        var path = name.ToLowerInvariant().Replace('.', '/') + ".lua";
        var bytes = LuaFileReader.Instance.ReadFile(path, out var isModulePath);
        if (bytes == null)
        {
            PushString(l, $"\n\tno file '{path}' in the Lua loader");
            return 1;
        }
        // Named as a file ("@" + where it lives), so messages and tracebacks say "hall/lua/hall/lobby.lua:12:".
        var source = LuaFileReader.Instance.SourceName(path);
        if (LoadBuffer(l, bytes, "@" + source) != 0)
        {
            // A file that is there but does not compile is an error, as Lua's own file searcher makes it; returned as a
            // message it would read as "not found" and send require on to package.path, which finds the same file
            // under its absolute path and reports it by that.
            var message = ToString(l, -1) ?? "unknown compile error";
            lua_pop(l, 1);
            throw new LuaException($"error loading module '{name}' from file '{source}':\n\t{message}");
        }
        ModuleLoaded?.Invoke(name.Replace('/', '.'), isModulePath);
        return 1;
    }

    // typeof(Class) gives the host type of a registered class (System.Type), for host functions that take a type.
    private void OpenTypeOf()
    {
        var top = lua_gettop(L);
        PushString(L, "typeof");
        PushFunction(l =>
        {
            var type = Translator.ClassTableType(l, 1) ?? Translator.GetObject(l, 1) as Type
                ?? throw new LuaArgumentException(1, $"class expected, got {TypeName(l, 1)}");
            Translator.Push(l, type);
            return 1;
        }, "typeof");
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, top);
    }

    /// <summary>Reads a Lua file through the reader and runs it; a missing file is an error.</summary>
    public object?[] DoFile(string fileName)
    {
        var bytes = LuaFileReader.Instance.ReadFile(fileName, out _) ?? throw new LuaException($"cannot open {fileName}");
        return DoBuffer(bytes, "@" + LuaFileReader.Instance.SourceName(fileName));
    }

    /// <summary>Requires a module through Lua's require; returns its value.</summary>
    public object? Require(string name)
    {
        var top = lua_gettop(L);
        try
        {
            PushPath("require");
            PushString(L, name);
            var r = CallTop(1, top);
            return r.Length > 0 ? r[0] : null;
        }
        finally { ResetTop(top); }
    }

    /// <summary>Whether <see cref="Start"/> gives registered classes the members their [LuaDirect] list names as calls
    /// through LuaJIT's FFI (the default); false keeps every member on its classic C function, to compare the two.</summary>
    public bool DirectCalls { get; set; } = true;

    /// <summary>Starts the state: opens the binding's own modules (reflection, waits), runs the base scripts through the
    /// reader and installs the direct members.</summary>
    public void Start()
    {
        ReflectionLibrary.Open(this);
        LuaWaits.Open(this);
        LuaModules.Register(this, "LuaErrors", new()
        {
            ["Report"] = l =>
            {
                ReportError(ToString(l, 1) ?? "(error object is a " + TypeName(l, 1) + " value)");
                return 0;
            },
        });
        OpenTypeOf();
        foreach (var script in BaseScripts) DoFile(script);
        Binder.InstallDirectMembers();
    }
}
