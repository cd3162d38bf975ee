// How far the host's start has come, for the boot screen: the steps done (a file released, a bundle opened)
// of the steps known so far. A step is planned as soon as the list it belongs to has been read, so the
// fraction may fall back when a list is read; the boot screen shows the largest fraction it has seen.
namespace LuaFramework;

public static class StartProgress
{
    /// <summary>Steps known so far.</summary>
    public static int Planned { get; private set; }

    /// <summary>Steps done.</summary>
    public static int Done { get; private set; }

    /// <summary>Done of planned, 0 to 1; 0 before anything is planned.</summary>
    public static float Fraction => Planned == 0 ? 0 : (float)Done / Planned;

    /// <summary>Adds steps that are now known to lie ahead.</summary>
    public static void Plan(int steps) => Planned += Math.Max(0, steps);

    /// <summary>Counts one step done.</summary>
    public static void Step() => Done = Math.Min(Planned, Done + 1);

    /// <summary>Forgets an earlier start (a new engine run in the same process).</summary>
    public static void Reset() => Planned = Done = 0;
}
