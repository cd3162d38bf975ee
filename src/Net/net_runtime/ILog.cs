// The network library's logging interface: five levels in three forms, exceptions and shutdown, and the
// writing of catalogued events (LogEvent), which every logger gets for free and a logger may take over.
using Pelmora.Logging;

namespace ioframework;

/// <summary>Where the network library writes its diagnostics; any thread may call any operation.</summary>
public interface ILog
{
    /// <summary>Writes an object's text form at debug level.</summary>
    void Debug(object message);
    /// <summary>Writes a text at debug level.</summary>
    void Debug(string message);
    /// <summary>Writes a format filled from its arguments at debug level.</summary>
    void Debug(string format, params object?[]? args);
    /// <summary>Writes an object's text form at error level.</summary>
    void Error(object message);
    /// <summary>Writes a text at error level.</summary>
    void Error(string message);
    /// <summary>Writes a format filled from its arguments at error level.</summary>
    void Error(string format, params object?[]? args);
    /// <summary>Writes an object's text form at fatal level.</summary>
    void Fatal(object message);
    /// <summary>Writes a text at fatal level.</summary>
    void Fatal(string message);
    /// <summary>Writes a format filled from its arguments at fatal level.</summary>
    void Fatal(string format, params object?[]? args);
    /// <summary>Writes an object's text form at info level.</summary>
    void Info(object message);
    /// <summary>Writes a text at info level.</summary>
    void Info(string message);
    /// <summary>Writes a format filled from its arguments at info level.</summary>
    void Info(string format, params object?[]? args);
    /// <summary>Writes an object's text form at warning level.</summary>
    void Warn(object message);
    /// <summary>Writes a text at warning level.</summary>
    void Warn(string message);
    /// <summary>Writes a format filled from its arguments at warning level.</summary>
    void Warn(string format, params object?[]? args);
    /// <summary>Writes a caught exception; <paramref name="msg"/> names the step that failed.</summary>
    void Exception(string msg, Exception e);
    /// <summary>Releases the logger; the shipped loggers have nothing to release.</summary>
    void Shutdown();

    /// <summary>Writes an event at its level: its tag, then its text filled from <paramref name="args"/>.</summary>
    void Write(LogEvent e, params object?[]? args)
    {
        // Without arguments the tagged text goes through the text form, so braces in it are never read as placeholders.
        var plain = args is null || args.Length == 0;
        switch (e.Level)
        {
            case LogLevel.Warn:
                if (plain) Warn(e.TaggedText); else Warn(e.TaggedText, args);
                break;
            case LogLevel.Fatal:
                if (plain) Fatal(e.TaggedText); else Fatal(e.TaggedText, args);
                break;
            default:
                if (plain) Error(e.TaggedText); else Error(e.TaggedText, args);
                break;
        }
    }

    /// <summary>Writes a caught exception under an event whose text, filled from <paramref name="args"/>, names the step that failed.</summary>
    void Exception(LogEvent e, Exception exception, params object?[]? args) => Exception(e.Line(args), exception);
}
