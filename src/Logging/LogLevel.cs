namespace Pelmora.Logging;

/// <summary>How an event is written: the operation of the log it goes through.</summary>
public enum LogLevel
{
    Warn,
    Error,
    Fatal,
    /// <summary>A caught exception, written with the exception; the text names the step that failed.</summary>
    Exception,
}
