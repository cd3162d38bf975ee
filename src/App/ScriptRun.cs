// One UiTest script on a booted host, from its start to its exit code: whoever runs the frames (the lua command
// headless, paced in real time; the window, paced by its display) asks after each frame whether the run is over,
// then for the exit code, which says how it ended. The code is the script's os.exit code; 1 when a script error
// came that the script did not take with UiTest.errors(), or the script still waited at the time-out.
using System.Diagnostics;
using LuaBinding;
using LuaFramework;

namespace Pelmora.App;

public sealed class ScriptRun
{
    private readonly ScriptTest _script;
    private readonly string _command;
    private readonly double _timeout;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _framesAfter;
    private bool _timedOut;

    private ScriptRun(ScriptTest script, string command, double timeout, int framesAfter)
    {
        _script = script;
        _command = command;
        _timeout = timeout;
        _framesAfter = framesAfter;
    }

    /// <summary>Starts FILE (or the chunk <paramref name="code"/>) with its arguments, UiTest playing through <paramref name="driver"/>;
    /// null after reporting why when it does not compile or fails before it first waits. Messages start with <paramref name="command"/>;
    /// <paramref name="interpreter"/> is what the script finds in arg[-1].</summary>
    public static ScriptRun? Start(string command, string? file, string? code, string[] args, UiDriver driver, double timeout, int framesAfter = 0, string? interpreter = null)
    {
        try
        {
            byte[] source = file != null ? File.ReadAllBytes(file) : System.Text.Encoding.UTF8.GetBytes(code!);
            var script = ScriptTest.Start(LuaManager.inst.lua!, driver, source, file != null ? "@" + file : "=(command line)", file ?? "-e", args, interpreter);
            return new ScriptRun(script, command, timeout, framesAfter);
        }
        catch (LuaException e)
        {
            // An error before the script's first wait is a script error like any later one: in the log, on the console.
            ScriptErrors.Report(e);
            return null;
        }
    }

    /// <summary>Seconds since the script started.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Asked once before each frame: true when the script called os.exit, ended (and the frames asked for after its
    /// end have run), or ran out of time.</summary>
    public bool Over()
    {
        if (_script.ExitCode != null) return true;
        if (_script.Ended && _framesAfter-- <= 0) return true;
        _timedOut = Elapsed >= _timeout;
        return _timedOut;
    }

    /// <summary>The run's exit code, with a line on standard error for an ending that is a failure.</summary>
    public int Finish()
    {
        // Each error was written where it happened; the end only counts what the script did not look at.
        var unseen = ScriptErrors.TakePending();
        if (unseen.Count > 0) Console.Error.WriteLine($"{_command}: {unseen.Count} script error{(unseen.Count == 1 ? "" : "s")} the script did not take with UiTest.errors()");
        if (_timedOut)
        {
            Console.Error.WriteLine($"{_command}: timed out after {_timeout:0.#} s; the script had not ended or called os.exit:\n" + _script.Where());
            return 1;
        }
        int code = _script.ExitCode ?? 0;
        return code == 0 && unseen.Count > 0 ? 1 : code;
    }
}
