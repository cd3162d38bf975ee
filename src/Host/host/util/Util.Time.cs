// Util's clock and random numbers: Unix time in milliseconds or seconds, and the engine's random source
// (seedable, so a run can be repeated).
namespace LuaFramework;

public partial class Util
{
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, fraction cut off.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Seconds (<paramref name="bflag"/> true) or milliseconds since 1970-01-01 00:00 UTC, rounded half to even.</summary>
    public static long GetTimeStamp(bool bflag)
    {
        var since = DateTime.UtcNow - DateTime.UnixEpoch;
        return Convert.ToInt64(bflag ? since.TotalSeconds : since.TotalMilliseconds);
    }

    /// <summary>The engine's random integer from <paramref name="min"/> up to but excluding <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => Engine.EngineRandom.Range(min, max);

    /// <summary>The engine's random float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float RandomF(float min, float max) => Engine.EngineRandom.Range(min, max);
}
