// Writes the host's log events (HostEvents) as host log lines: tick stamp, level column, then
// "AREA event-name: text". Like the Util helpers it writes through, silent while Util.hasLog is false.
using ioframework;
using Pelmora.Logging;

namespace LuaFramework;

/// <summary>The host's writer of catalogued events.</summary>
public static class HostLog
{
    /// <summary>Writes <paramref name="e"/> filled from <paramref name="args"/>: a warning line for a warning event, an error line for the rest.</summary>
    public static void Write(LogEvent e, params object?[] args)
    {
        if (e.Level == LogLevel.Warn) Util.LogWarning(e.Line(args));
        else Util.LogError(e.Line(args));
    }
}
