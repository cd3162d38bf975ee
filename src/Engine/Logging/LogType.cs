// The engine log: plain, warning, error, exception and formatted entries. Every entry goes to the
// listeners (text, stack trace, type) on the thread that logged it, one entry at a time, and to
// standard error as a readable line (the stack traces only to the listeners: the host keeps them in its
// log file). Listeners that throw are dropped from that entry, never the log.
using System.Diagnostics;
using System.Globalization;

namespace Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }
