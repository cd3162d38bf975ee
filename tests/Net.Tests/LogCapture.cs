// What the network library logs, captured per test. The library writes through one process-wide logger, so
// this project installs one router there for the run; a test opens a capture, which records every entry
// written while it is open (from any thread, with its event identity when it has one), and disposes it.
// The tests of this project run in parallel, so a capture may also see other tests' entries: a test asserts
// on what only it produces (an event with its own session id, port or marker), or on the entries of its own
// thread during one call (During).
using System.Runtime.CompilerServices;
using ioframework;
using Pelmora.Logging;

namespace Net.Tests;

/// <summary>The entries logged while it is open.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>One entry: its level ("WARN", "EXCEPTION", ...), its event if it was written as one, its text
    /// without the tag (an exception's as "step:message"), and the thread that wrote it.</summary>
    public readonly record struct Entry(string Level, LogEvent? Event, string Text, int Thread)
    {
        /// <summary>"LEVEL text", the way the entry reads in a test's message.</summary>
        public override string ToString() => Event is null ? $"{Level} {Text}" : $"{Level} {Event.Tag}: {Text}";
    }

    private static readonly object s_gate = new();
    private static readonly List<LogCapture> s_open = new();
    private readonly List<Entry> _entries = new();

    [ModuleInitializer]
    internal static void Install() => Logger.Ins = new Router();

    private LogCapture() { }

    /// <summary>Opens a capture; dispose it at the end of the test.</summary>
    public static LogCapture Start()
    {
        var capture = new LogCapture();
        lock (s_gate) s_open.Add(capture);
        return capture;
    }

    /// <summary>Stops recording.</summary>
    public void Dispose()
    {
        lock (s_gate) s_open.Remove(this);
    }

    /// <summary>A copy of the entries recorded so far.</summary>
    public Entry[] Entries
    {
        get { lock (s_gate) return _entries.ToArray(); }
    }

    /// <summary>The texts of the entries written as <paramref name="e"/>.</summary>
    public string[] Texts(LogEvent e) => Entries.Where(x => x.Event == e).Select(x => x.Text).ToArray();

    /// <summary>True when <paramref name="e"/> was written with exactly <paramref name="text"/>.</summary>
    public bool Has(LogEvent e, string text) => Texts(e).Contains(text);

    /// <summary>The entries the calling thread wrote while <paramref name="action"/> ran: its own, whatever other
    /// tests write meanwhile.</summary>
    public Entry[] During(Action action)
    {
        int start;
        lock (s_gate) start = _entries.Count;
        action();
        var thread = Environment.CurrentManagedThreadId;
        lock (s_gate) return _entries.Skip(start).Where(x => x.Thread == thread).ToArray();
    }

    /// <summary>The last entry the calling thread wrote, if any. On the loop thread, read from inside a job, it is
    /// what that job logged last: no other job runs there meanwhile.</summary>
    public Entry? LastOnThisThread()
    {
        var thread = Environment.CurrentManagedThreadId;
        lock (s_gate)
        {
            var at = _entries.FindLastIndex(x => x.Thread == thread);
            return at < 0 ? null : _entries[at];
        }
    }

    /// <summary>Waits, at most <paramref name="timeoutMs"/>, until an entry satisfies <paramref name="match"/>.</summary>
    public bool WaitFor(Func<Entry, bool> match, int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (s_gate)
        {
            while (true)
            {
                if (_entries.Any(match)) return true;
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                System.Threading.Monitor.Wait(s_gate, (int)left);
            }
        }
    }

    private static void Add(string level, LogEvent? e, string? text)
    {
        var entry = new Entry(level, e, text ?? "", Environment.CurrentManagedThreadId);
        lock (s_gate)
        {
            foreach (var capture in s_open) capture._entries.Add(entry);
            System.Threading.Monitor.PulseAll(s_gate);
        }
    }

    // The logger of the run: hands every entry to the captures open at that moment and keeps nothing itself.
    private sealed class Router : ILog
    {
        private static string Fill(string format, object?[]? args) => args == null ? format : string.Format(format, args);

        public void Debug(object message) => Add("DEBUG", null, message?.ToString());
        public void Debug(string message) => Add("DEBUG", null, message);
        public void Debug(string format, params object?[]? args) => Add("DEBUG", null, Fill(format, args));
        public void Error(object message) => Add("ERROR", null, message?.ToString());
        public void Error(string message) => Add("ERROR", null, message);
        public void Error(string format, params object?[]? args) => Add("ERROR", null, Fill(format, args));
        public void Fatal(object message) => Add("FATAL", null, message?.ToString());
        public void Fatal(string message) => Add("FATAL", null, message);
        public void Fatal(string format, params object?[]? args) => Add("FATAL", null, Fill(format, args));
        public void Info(object message) => Add("INFO", null, message?.ToString());
        public void Info(string message) => Add("INFO", null, message);
        public void Info(string format, params object?[]? args) => Add("INFO", null, Fill(format, args));
        public void Warn(object message) => Add("WARN", null, message?.ToString());
        public void Warn(string message) => Add("WARN", null, message);
        public void Warn(string format, params object?[]? args) => Add("WARN", null, Fill(format, args));
        public void Exception(string msg, Exception e) => Add("EXCEPTION", null, msg + ":" + e.Message);
        public void Shutdown() { }

        public void Write(LogEvent e, params object?[]? args) =>
            Add(e.Level.ToString().ToUpperInvariant(), e, args is null || args.Length == 0 ? e.Text : Fill(e.Text, args));

        public void Exception(LogEvent e, Exception exception, params object?[]? args) =>
            Add("EXCEPTION", e, Fill(e.Text, args) + ":" + exception.Message);
    }
}
