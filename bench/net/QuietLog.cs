// A logger that drops everything, so session notices do not interleave with the figures.
using ioframework;

namespace Pelmora.Bench.Net;

/// <summary>
/// Keeps routine log output off the console during benchmarks while letting failures through. The
/// Debug, Info and Warn overloads do nothing; the string forms of Error, and Fatal and Exception,
/// write to standard error, so they stay apart from the figures on standard output.
/// </summary>
internal sealed class QuietLog : ILog
{
    public void Debug(object message) { }
    public void Debug(string message) { }
    public void Debug(string format, params object?[]? args) { }
    public void Error(object message) { }
    public void Error(string message) => Console.Error.WriteLine(message);
    /// <summary>
    /// A null args prints format as it stands, braces included; an empty array still goes through
    /// string.Format.
    /// </summary>
    public void Error(string format, params object?[]? args) => Console.Error.WriteLine(args == null ? format : string.Format(format, args));
    public void Fatal(object message) => Console.Error.WriteLine(message);
    public void Fatal(string message) => Console.Error.WriteLine(message);
    public void Fatal(string format, params object?[]? args) => Console.Error.WriteLine(args == null ? format : string.Format(format, args));
    public void Info(object message) { }
    public void Info(string message) { }
    public void Info(string format, params object?[]? args) { }
    public void Warn(object message) { }
    public void Warn(string message) { }
    public void Warn(string format, params object?[]? args) { }
    public void Exception(string msg, Exception e) => Console.Error.WriteLine($"{msg}: {e}");
    public void Shutdown() { }
}
