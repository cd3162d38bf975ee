// The network library's logging interface: five levels in three forms, exceptions and shutdown.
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
}
