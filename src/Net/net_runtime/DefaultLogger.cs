// The logger in place before any other is installed: one line per call on standard output.
namespace ioframework;

/// <summary>Writes each entry as one line on the calling thread, without level, prefix or timestamp.</summary>
public sealed class DefaultLogger : ILog
{
    private readonly TextWriter? _writer;

    /// <summary>A logger that writes to the process's standard output.</summary>
    public DefaultLogger() { }

    internal DefaultLogger(TextWriter writer) => _writer = writer;

    private TextWriter Out => _writer ?? Console.Out;

    private void Line(string? text) => Out.WriteLine(text);

    // With no arguments the format is written as it is, placeholders included.
    private void Format(string format, object?[]? args) => Line(args == null ? format : string.Format(format, args));

    public void Debug(object message) => Line(message?.ToString());
    public void Debug(string message) => Line(message);
    public void Debug(string format, params object?[]? args) => Format(format, args);
    public void Error(object message) => Line(message?.ToString());
    public void Error(string message) => Line(message);
    public void Error(string format, params object?[]? args) => Format(format, args);
    public void Fatal(object message) => Line(message?.ToString());
    public void Fatal(string message) => Line(message);
    public void Fatal(string format, params object?[]? args) => Format(format, args);
    public void Info(object message) => Line(message?.ToString());
    public void Info(string message) => Line(message);
    public void Info(string format, params object?[]? args) => Format(format, args);
    public void Warn(object message) => Line(message?.ToString());
    public void Warn(string message) => Line(message);
    public void Warn(string format, params object?[]? args) => Format(format, args);

    /// <summary>Writes "msg:message:stack", preferring the inner exception's message when it has one.</summary>
    public void Exception(string msg, Exception e)
    {
        var message = e.InnerException?.Message ?? e.Message;
        Line(string.Format("{0}:{1}:{2}", msg, message, e.StackTrace));
    }

    public void Shutdown() { }

    /// <summary>Prepares the logger; there is nothing to prepare.</summary>
    public void Startup() { }
}
