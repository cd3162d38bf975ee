// The engine log: plain, warning, error, exception and formatted entries. Every entry goes to the
// listeners (text, stack trace, type) on the thread that logged it, one entry at a time, and to
// standard error as a readable line (the stack traces only to the listeners: the host keeps them in its
// log file). Listeners that throw are dropped from that entry, never the log.
using System.Diagnostics;
using System.Globalization;
using Pelmora.Logging;

namespace Engine;

public static class EngineLog
{
    private static readonly object s_gate = new();
    private static LogListener? s_listeners;
#pragma warning disable IDE1006 // a thread-static field says so with t_, not s_
    [ThreadStatic] private static bool t_dispatching;
#pragma warning restore IDE1006

    /// <summary>Whether entries are echoed to standard error (on by default).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>Whether plain entries are echoed too (on by default); off, standard error shows only warnings and errors.</summary>
    public static bool EchoPlainEntries { get; set; } = true;

    /// <summary>Receives every entry, from any thread; calls are serialised so entries never interleave.</summary>
    public static event LogListener MessageReceived
    {
        add { lock (s_gate) s_listeners += value; }
        remove { lock (s_gate) s_listeners -= value; }
    }

    /// <summary>A plain entry; null shows as "Null".</summary>
    public static void Log(object? message) => Write(LogType.Log, Render(message), "");

    public static void LogWarning(object? message) => Write(LogType.Warning, Render(message), "");

    /// <summary>An error entry, with the caller's stack trace.</summary>
    public static void LogError(object? message) => Write(LogType.Error, Render(message), new StackTrace(1, true).ToString());

    /// <summary>Sees every exception handed to LogException(exception) first; returning true means it has dealt with it
    /// (the host reports script errors this way, once, where the user sees them), and no entry is written here.</summary>
    public static Func<Exception, bool>? ExceptionHandler { get; set; }

    /// <summary>An exception entry: the exception's type and message, with its own stack trace.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ExceptionHandler is { } handler && handler(exception)) return;
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
    }

    /// <summary>An exception entry with a text of the caller's choosing (one a user can read) and the exception's own stack trace.</summary>
    public static void LogException(Exception exception, string text)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, text, exception.StackTrace ?? "");
    }

    /// <summary>A catalogued warning or error (EngineEvents, HostEvents): the event's line for the arguments, as a
    /// warning entry for a warning event and an error entry for the rest.</summary>
    public static void Write(LogEvent e, params object?[] args)
    {
        var line = e.Line(args);
        if (e.Level == LogLevel.Warn) Write(LogType.Warning, line, "");
        else Write(LogType.Error, line, new StackTrace(1, true).ToString());
    }

    /// <summary>A catalogued exception event. The exception handler sees it first, as it sees every logged exception;
    /// otherwise the entry reads as the event's line followed by the exception, with the exception's stack trace.</summary>
    public static void Write(LogEvent e, Exception exception, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ExceptionHandler is { } handler && handler(exception)) return;
        Write(LogType.Exception, $"{e.Line(args)}: {exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
    }

    /// <summary>A formatted entry of the given type; the arguments' text forms are taken now, in the current culture.</summary>
    public static void LogFormat(LogType type, string format, params object?[] args)
    {
        string text;
        try { text = string.Format(CultureInfo.CurrentCulture, format, args); }
        catch (FormatException e) { text = $"{format} (bad format: {e.Message})"; }
        Write(type, text, type is LogType.Error or LogType.Exception or LogType.Assert ? new StackTrace(1, true).ToString() : "");
    }

    public static void LogWarningFormat(string format, params object?[] args) => LogFormat(LogType.Warning, format, args);

    public static void LogErrorFormat(string format, params object?[] args) => LogFormat(LogType.Error, format, args);

    private static string Render(object? message) => message switch
    {
        null => "Null",
        EngineObject eo when eo.IsDestroyed => "null",
        _ => message.ToString() ?? "Null",
    };

    private static void Write(LogType type, string text, string stackTrace)
    {
        lock (s_gate)
        {
            if (EchoToStandardError && (EchoPlainEntries || type != LogType.Log)) Echo(type, text);
            var listeners = s_listeners;
            // An entry logged by a listener itself goes to standard error only: passing it on could recurse forever.
            if (listeners is null || t_dispatching) return;
            t_dispatching = true;
            try
            {
                foreach (LogListener listener in listeners.GetInvocationList())
                {
                    try { listener(text, stackTrace, type); }
                    catch (Exception e) when (!IsFatal(e))
                    {
                        // A broken listener must not break logging for the others.
                        if (EchoToStandardError) Console.Error.WriteLine($"[log listener failed] {e.GetType().Name}: {e.Message}");
                    }
                }
            }
            finally { t_dispatching = false; }
        }
    }

    private static void Echo(LogType type, string text)
    {
        var prefix = type switch
        {
            LogType.Warning => "warning: ",
            LogType.Error => "error: ",
            LogType.Assert => "assert: ",
            LogType.Exception => "exception: ",
            _ => "",
        };
        Console.Error.WriteLine(prefix + text);
    }

    private static bool IsFatal(Exception e) => e is OutOfMemoryException or StackOverflowException;

    /// <summary>Drops every listener; a fresh headless run starts with none.</summary>
    internal static void ClearListeners() { lock (s_gate) s_listeners = null; }
}
