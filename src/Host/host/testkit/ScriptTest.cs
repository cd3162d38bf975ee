// One test script on a running host: given the UiTest API and its arg table, started as a coroutine with its
// arguments. Whoever runs the frames (the lua command in real time, a test as fast as it likes) asks it
// whether it has ended, with which exit code, and where it waits.
using LuaBinding;

namespace LuaFramework;

public sealed class ScriptTest
{
    // Gives the script its arg table and starts it as a coroutine with its arguments; returns whether it has
    // ended and where it waits.
    private const string Starter = """
        return function(script, interpreter, name, ...)
            arg = { [-1] = interpreter, [0] = name, ... }
            local co = coroutine.start(script, ...)
            return function() return coroutine.status(co) == "dead" end,
                   function() return debug.traceback(co, "the script waits here", 0) end
        end
        """;

    private readonly LuaFunction _done, _where;

    private ScriptTest(LuaFunction done, LuaFunction where)
    {
        _done = done;
        _where = where;
    }

    /// <summary>Compiles and starts the script (<paramref name="chunkName"/> as Lua names it, <paramref name="name"/> as arg[0],
    /// <paramref name="interpreter"/>, the command that runs another script the same way, as arg[-1]) with UiTest driving
    /// <paramref name="driver"/>. A compile error, or an error before the script first waits, is a <see cref="LuaException"/>.</summary>
    public static ScriptTest Start(LuaState lua, UiDriver driver, byte[] source, string chunkName, string name, string[] args, string? interpreter = null)
    {
        UiTestDriver.Current = driver;
        UiTestDriver.ExitCode = null;
        if (lua["UiTestDriver"] == null) lua.Binder.Bind(typeof(UiTestDriver));
        lua["UiTest"] = lua.DoString(UiTestDriver.Script(), "=uitest")[0];
        var script = lua.Compile(source, chunkName);
        var starter = (LuaFunction)lua.DoString(Starter, "=script start")[0]!;
        var watch = starter.Call([script, interpreter, name, .. args]);
        return new ScriptTest((LuaFunction)watch[0]!, (LuaFunction)watch[1]!);
    }

    /// <summary>The exit code the script gave os.exit, or null while it has not called it.</summary>
    public int? ExitCode => UiTestDriver.ExitCode;

    /// <summary>True once the script has called os.exit or its coroutine has ended (returned or raised).</summary>
    public bool Ended => ExitCode != null || _done.Invoke<bool>();

    /// <summary>The traceback of where the script waits.</summary>
    public string Where() => _where.Call()[0] as string ?? "";
}
