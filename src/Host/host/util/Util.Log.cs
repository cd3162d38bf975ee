// The host's own log lines: tick stamp, level tag, text, written to the engine log (and from there, by
// the entry component's listener, to the host log file). Silent while hasLog is false.
namespace LuaFramework;

public partial class Util
{
    /// <summary>Writes an information line: tick stamp, "\t[Log]", text.</summary>
    public static void Log(string str)
    {
        if (hasLog) Engine.EngineLog.Log(TickStamp.Now + "\t[Log]" + str);
    }

    /// <summary>Writes a warning line: tick stamp, "\t[Warn]", text.</summary>
    public static void LogWarning(string str)
    {
        if (hasLog) Engine.EngineLog.LogWarning(TickStamp.Now + "\t[Warn]" + str);
    }

    /// <summary>Writes an error line: tick stamp, "\t[Error]", text.</summary>
    public static void LogError(string str)
    {
        if (hasLog) Engine.EngineLog.LogError(TickStamp.Now + "\t[Error]" + str);
    }

    /// <summary>Writes an error line with the message of the exception's inner error, or of the exception itself.</summary>
    public static void LogException(Exception e)
    {
        if (hasLog) Engine.EngineLog.LogError(TickStamp.Now + "\t[Error]" + (e.InnerException ?? e).Message);
    }
}
