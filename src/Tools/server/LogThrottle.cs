// Keeps a line that can repeat many times a second (failed accepts, refused peers) from flooding the log:
// it passes at most once per interval and says how many it held back meanwhile.
namespace Pelmora.Tools.Server;

/// <summary>Lets a repeated log line through at most once per interval, counting the ones held back.</summary>
internal sealed class LogThrottle(TimeSpan interval, Func<long> clockMs)
{
    private long _lastPassed = long.MinValue;
    private int _held;

    /// <summary>A throttle on the process's millisecond clock.</summary>
    public LogThrottle(TimeSpan interval) : this(interval, () => Environment.TickCount64) { }

    /// <summary>True when the line may be logged now; <paramref name="held"/> is how many were held back since the last one.</summary>
    public bool TryPass(out int held)
    {
        var now = clockMs();
        if (_lastPassed != long.MinValue && now - _lastPassed < (long)interval.TotalMilliseconds)
        {
            _held++;
            held = 0;
            return false;
        }
        _lastPassed = now;
        held = _held;
        _held = 0;
        return true;
    }
}
