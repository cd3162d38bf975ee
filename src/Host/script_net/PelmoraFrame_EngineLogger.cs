// The network library's logger inside the host: every message crosses to the main thread through the UiLoop
// pump and is written to the engine log there, so the calling thread (often the loop) only pays one enqueue.
using Engine;
using ioframework;
using Pelmora.Logging;

namespace IO;

/// <summary>An ILog that writes each message to the engine log on the main thread, at the pump's next pass.</summary>
public sealed class PelmoraFrame_EngineLogger : ILog
{
    /// <summary>Writes the object as a plain entry.</summary>
    public void Debug(object message) => UiLoop.Post(() => EngineLog.Log(message));
    /// <summary>Writes the text as a plain entry.</summary>
    public void Debug(string message) => UiLoop.Post(() => EngineLog.Log(message));
    /// <summary>Writes the formatted plain entry; the arguments are turned into text only when it is written.</summary>
    public void Debug(string format, params object?[]? args) => UiLoop.Post(() => Write(LogType.Log, format, args));

    /// <summary>Writes the object as an error entry.</summary>
    public void Error(object message) => UiLoop.Post(() => EngineLog.LogError(message));
    /// <summary>Writes the text as an error entry.</summary>
    public void Error(string message) => UiLoop.Post(() => EngineLog.LogError(message));
    /// <summary>Writes the formatted error entry.</summary>
    public void Error(string format, params object?[]? args) => UiLoop.Post(() => Write(LogType.Error, format, args));

    /// <summary>Writes the object as an error entry: the engine log has no fatal severity.</summary>
    public void Fatal(object message) => UiLoop.Post(() => EngineLog.LogError(message));
    /// <summary>Writes the text as an error entry.</summary>
    public void Fatal(string message) => UiLoop.Post(() => EngineLog.LogError(message));
    /// <summary>Writes the formatted error entry.</summary>
    public void Fatal(string format, params object?[]? args) => UiLoop.Post(() => Write(LogType.Error, format, args));

    /// <summary>Writes the object as a plain entry.</summary>
    public void Info(object message) => UiLoop.Post(() => EngineLog.Log(message));
    /// <summary>Writes the text as a plain entry.</summary>
    public void Info(string message) => UiLoop.Post(() => EngineLog.Log(message));
    /// <summary>Writes the formatted plain entry.</summary>
    public void Info(string format, params object?[]? args) => UiLoop.Post(() => Write(LogType.Log, format, args));

    /// <summary>Writes the object as a warning entry.</summary>
    public void Warn(object message) => UiLoop.Post(() => EngineLog.LogWarning(message));
    /// <summary>Writes the text as a warning entry.</summary>
    public void Warn(string message) => UiLoop.Post(() => EngineLog.LogWarning(message));
    /// <summary>Writes the formatted warning entry.</summary>
    public void Warn(string format, params object?[]? args) => UiLoop.Post(() => Write(LogType.Warning, format, args));

    /// <summary>Writes an exception entry for the exception; the step name is not written.</summary>
    public void Exception(string msg, Exception e) => UiLoop.Post(() => EngineLog.LogException(e));

    // An event's exception entry reads as its line (tag and step) followed by the exception, so it can be found
    // by its tag. The engine's exception handler sees it first, as it sees every exception entry: a script error
    // raised inside a network callback is reported once, where the user sees it. Explicit, so that scripts see
    // the logger's members as they were.
    void ILog.Exception(LogEvent ev, Exception e, params object?[]? args) => UiLoop.Post(() => EngineLog.Write(ev, e, args ?? []));

    /// <summary>Nothing to release: writes nothing.</summary>
    public void Shutdown() { }

    /// <summary>Nothing to prepare: writes nothing.</summary>
    public void Startup() { }

    // Runs on the main thread, inside the pass: only here do the arguments become text.
    private static void Write(LogType type, string format, object?[]? args)
    {
        if (args is null)
        {
            // Without arguments the format is the message itself, placeholders and all.
            if (type == LogType.Error) EngineLog.LogError(format);
            else if (type == LogType.Warning) EngineLog.LogWarning(format);
            else EngineLog.Log(format);
            return;
        }
        EngineLog.LogFormat(type, format, args);
    }
}
