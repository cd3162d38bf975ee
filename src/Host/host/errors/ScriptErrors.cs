// Script errors, converted once. Wherever the host or the engine catches a Lua error (a frame callback, a
// routine, a UI listener, the network pump, an event listener that raised), it ends here: one log entry with
// the message and the Lua traceback (the host's own frames only in the log file), the first error of the run
// kept for exit codes, and the error overlay shown over the game. An error that repeats (a frame callback
// failing every frame) is logged once and then only counted, so a broken script cannot flood the log.
using Engine;
using LuaBinding;

namespace LuaFramework;

public static class ScriptErrors
{
    private const int DistinctLimit = 200;
    private static readonly Dictionary<string, int> s_seen = new();
    private static readonly List<string> s_pending = new();
    private static string? s_heading;

    /// <summary>The first script error of this run (message and Lua traceback), or null.</summary>
    public static string? First { get; private set; }

    /// <summary>Number of script errors reported in this run, repeats included.</summary>
    public static int Count { get; private set; }

    /// <summary>Forgets the errors of an earlier run (a new host start).</summary>
    public static void Reset()
    {
        First = null;
        Count = 0;
        s_seen.Clear();
        s_pending.Clear();
    }

    /// <summary>Number of script errors reported since the last <see cref="TakePending"/>.</summary>
    public static int Pending => s_pending.Count;

    /// <summary>The texts of the errors reported since the last call (distinct ones, in order), and forgets them.</summary>
    public static List<string> TakePending()
    {
        var taken = s_pending.Distinct().ToList();
        s_pending.Clear();
        return taken;
    }

    /// <summary>Runs <paramref name="action"/> with the errors it reports shown under <paramref name="heading"/> instead of
    /// the usual one (a reload whose new code failed says the game was not reloaded, not that it stopped).</summary>
    public static void ReportingUnder(string heading, Action action)
    {
        var outer = s_heading;
        s_heading = heading;
        try { action(); }
        finally { s_heading = outer; }
    }

    /// <summary>True for a Lua error, however the call that raised it wrapped it.</summary>
    public static bool IsScriptError(Exception e) => LuaErrors.Cause(e) is LuaException;

    /// <summary>Reports a caught exception: a Lua error with its message and traceback, anything else with its type and message.</summary>
    public static void Report(Exception e)
    {
        var inner = LuaErrors.Cause(e);
        Report(inner is LuaException ? inner.Message : $"{inner.GetType().Name}: {inner.Message}", inner);
    }

    /// <summary>Reports a script error by its text (message and Lua traceback); <paramref name="cause"/> gives the host frames for the log.</summary>
    public static void Report(string text, Exception? cause = null)
    {
        Count++;
        First ??= text;
        if (s_pending.Count < DistinctLimit) s_pending.Add(text);
        s_seen.TryGetValue(text, out int seen);
        if (seen > 0 || s_seen.Count < DistinctLimit) s_seen[text] = seen + 1;
        if (seen == 0)
        {
            string entry = TickStamp.Now + "\t[Error]" + HostEvents.ScriptError.Line(text);
            if (cause != null) EngineLog.LogException(cause, entry);
            else EngineLog.LogError(entry);
        }
        ErrorOverlay.Show(text, s_heading);
    }
}
