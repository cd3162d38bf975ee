// The prefix of every host log line: hundredths of a second of the system tick counter, wrapping every
// 100 seconds, so lines of one session can be ordered and spaced at a glance.
namespace LuaFramework;

public static class TickStamp
{
    /// <summary>The stamp for a millisecond tick count: divided by 10, modulo 10000 with the dividend's sign.</summary>
    public static int From(int tickCount) => tickCount / 10 % 10000;

    /// <summary>The stamp of this moment.</summary>
    public static int Now => From(Environment.TickCount);
}
