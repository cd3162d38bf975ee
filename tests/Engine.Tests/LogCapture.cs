// The engine log entries of one test. The log is process-wide, so what a test listens with is taken off
// again when the test ends: no listener of one test sees (or keeps alive) another test's entries.
namespace Engine.Tests;

public sealed class LogCapture : IDisposable
{
    private readonly List<LogListener> _listeners = new();

    /// <summary>Every entry from now until the test ends, in order, from any thread.</summary>
    public List<(string Text, LogType Type)> Entries()
    {
        var entries = new List<(string, LogType)>();
        Listen((text, _, type) => { lock (entries) entries.Add((text, type)); });
        return entries;
    }

    /// <summary>Adds a listener of the test's own until the test ends.</summary>
    public void Listen(LogListener listener)
    {
        EngineLog.MessageReceived += listener;
        _listeners.Add(listener);
    }

    /// <summary>Takes every listener of the test off the log.</summary>
    public void Dispose()
    {
        foreach (var listener in _listeners) EngineLog.MessageReceived -= listener;
        _listeners.Clear();
    }
}
