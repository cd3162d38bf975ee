// Shared fixtures for the network bridge tests: a fresh headless engine with one pump, and an engine log recorder.
using Engine;
using IO;
using ioframework;
using Pelmora.Logging;

namespace Host.Tests.ScriptNet;

/// <summary>Serialises the bridge tests: the pump, the logger and the launcher are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BridgeCollection
{
    public const string Name = "network bridge";
}

/// <summary>Records every engine log entry with the thread that wrote it.</summary>
public sealed class LogRecorder : IDisposable
{
    public readonly record struct Entry(LogType Type, string Text, string StackTrace, int ThreadId);

    private readonly List<Entry> _entries = new();

    public LogRecorder() => EngineLog.MessageReceived += OnMessage;

    public List<Entry> Entries { get { lock (_entries) return _entries.ToList(); } }

    public bool Has(LogType type, string textPart) => Entries.Any(e => e.Type == type && e.Text.Contains(textPart));

    /// <summary>True when an entry carries <paramref name="e"/> with exactly <paramref name="text"/>.</summary>
    public bool Raised(LogEvent e, string text) => Entries.Any(x => x.Text.TextOf(e) == text);

    private void OnMessage(string text, string stackTrace, LogType type)
    {
        lock (_entries) _entries.Add(new Entry(type, text, stackTrace, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}

/// <summary>A fresh headless engine whose scene carries one pump, stepped in frames of 50 ms.</summary>
public sealed class PumpedEngine
{
    public const float Frame = 0.05f;

    public readonly EngineLoop Loop;
    public readonly UiLoop Pump;

    public PumpedEngine(float interval = 0.2f)
    {
        Loop = EngineLoop.StartHeadless();
        // The interval is read before the pump's first frame, so setting it right after adding is in time.
        Pump = new SceneObject("network").AddComponent<UiLoop>();
        Pump.DispatchInterval = interval;
    }

    /// <summary>Steps frames until the condition holds or a few seconds of real time have passed.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Loop.Step(Frame);
            Thread.Sleep(2);
        }
        return true;
    }
}
