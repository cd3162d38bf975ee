// Records every line the library logs during the test run, so tests can look for the texts they cause.
using System.Runtime.CompilerServices;
using ioframework;

namespace Net.Tests;

/// <summary>The test run's logger: keeps each entry as "LEVEL text", thread-safely.</summary>
public sealed class LogCapture : ILog
{
    private static readonly List<(int thread, string line)> Lines = new();

    [ModuleInitializer]
    internal static void Install() => Logger.Ins = new LogCapture();

    /// <summary>A copy of every line recorded so far.</summary>
    public static string[] Snapshot()
    {
        lock (Lines) return Lines.Select(l => l.line).ToArray();
    }

    /// <summary>The lines that <paramref name="action"/> logged on the calling thread: a capture of its own,
    /// whatever other tests log meanwhile.</summary>
    public static string[] During(Action action)
    {
        int start;
        lock (Lines) start = Lines.Count;
        action();
        var thread = Environment.CurrentManagedThreadId;
        lock (Lines) return Lines.Skip(start).Where(l => l.thread == thread).Select(l => l.line).ToArray();
    }

    /// <summary>True when some recorded line equals <paramref name="line"/>.</summary>
    public static bool Has(string line) => Snapshot().Contains(line);

    /// <summary>Waits (bounded) until a recorded line satisfies <paramref name="match"/>.</summary>
    public static bool WaitFor(Func<string, bool> match, int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < until)
        {
            if (Snapshot().Any(match)) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    private static void Add(string level, string? text)
    {
        lock (Lines) Lines.Add((Environment.CurrentManagedThreadId, level + " " + text));
    }

    private static string Fill(string format, object?[]? args) => args == null ? format : string.Format(format, args);

    public void Debug(object message) => Add("DEBUG", message?.ToString());
    public void Debug(string message) => Add("DEBUG", message);
    public void Debug(string format, params object?[]? args) => Add("DEBUG", Fill(format, args));
    public void Error(object message) => Add("ERROR", message?.ToString());
    public void Error(string message) => Add("ERROR", message);
    public void Error(string format, params object?[]? args) => Add("ERROR", Fill(format, args));
    public void Fatal(object message) => Add("FATAL", message?.ToString());
    public void Fatal(string message) => Add("FATAL", message);
    public void Fatal(string format, params object?[]? args) => Add("FATAL", Fill(format, args));
    public void Info(object message) => Add("INFO", message?.ToString());
    public void Info(string message) => Add("INFO", message);
    public void Info(string format, params object?[]? args) => Add("INFO", Fill(format, args));
    public void Warn(object message) => Add("WARN", message?.ToString());
    public void Warn(string message) => Add("WARN", message);
    public void Warn(string format, params object?[]? args) => Add("WARN", Fill(format, args));
    public void Exception(string msg, Exception e) => Add("EXCEPTION", msg + ":" + e.Message);
    public void Shutdown() { }
}
