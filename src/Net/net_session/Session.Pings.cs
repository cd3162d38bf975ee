// Session: pings and pongs. A ping measures the round trip and counts towards the keep-alive's unanswered pings;
// the peer's pings are answered at once.
namespace ioframework;

public sealed partial class Session
{
    /// <summary>A ping waiting for its pong.</summary>
    public readonly struct PingInfo
    {
        /// <summary>Stopwatch time when the ping was issued.</summary>
        public readonly long PingTime;
        /// <summary>Receives the round-trip time in ms; may be empty.</summary>
        public readonly Action<int>? Callback;

        public PingInfo(long pingTime, Action<int>? callback)
        {
            PingTime = pingTime;
            Callback = callback;
        }
    }

    private readonly Dictionary<byte, PingInfo> _pings = new();
    private byte _pingSerialSeed;

    // Exposed for tests that drive the ping serial to its wrap-around.
    internal byte PingSerialSeed { set => _pingSerialSeed = value; }

    /// <summary>Pings sent minus pongs received, never below 0.</summary>
    public int KeepAliveCounter { get; private set; }

    /// <summary>Sends a ping; <paramref name="cb"/> receives the round-trip time in ms, or int.MaxValue when the send fails.</summary>
    public void Ping(Action<int>? cb)
    {
        var serial = ++_pingSerialSeed;
        if (_pings.ContainsKey(serial)) return;
        _pings[serial] = new PingInfo(_watch.ElapsedMilliseconds, cb);
        KeepAliveCounter++;
        Send([(byte)Pattern.Ping, serial], default, SendCompletion.ForPing(serial));
    }

    private void Pong(byte serial) => Send([(byte)Pattern.Pong, serial], default, SendCompletion.None);

    private void OnPong(byte serial)
    {
        if (_pings.Remove(serial, out var info)) info.Callback?.Invoke((int)(_watch.ElapsedMilliseconds - info.PingTime));
        if (KeepAliveCounter >= 1) KeepAliveCounter--;
    }
}
