// How long the demo server's accept loop waits after a failed accept: a pause that doubles with every
// failure in a row, up to a cap, so that running out of descriptors costs no CPU and the server still
// notices within a second when they are free again.
namespace Pelmora.Tools.Server;

/// <summary>The pause before the next accept after consecutive failures: 10 ms, doubling, at most 1 s.</summary>
internal sealed class AcceptBackoff
{
    /// <summary>The pause after the first failure.</summary>
    public static readonly TimeSpan First = TimeSpan.FromMilliseconds(10);

    /// <summary>The longest pause.</summary>
    public static readonly TimeSpan Max = TimeSpan.FromSeconds(1);

    private TimeSpan _next = First;

    /// <summary>Failures since the last successful accept.</summary>
    public int Failures { get; private set; }

    /// <summary>Counts a failure and returns the pause to take before trying again.</summary>
    public TimeSpan Failed()
    {
        Failures++;
        var pause = _next;
        _next = _next * 2 < Max ? _next * 2 : Max;
        return pause;
    }

    /// <summary>An accept succeeded: the next failure starts from the shortest pause again.</summary>
    public void Succeeded()
    {
        Failures = 0;
        _next = First;
    }
}
