// The raw baseline's client: one blocking socket with TCP_NODELAY keeping a number of request frames in flight.
// It either writes each new request on its own, or writes the requests that follow one read's answers at once.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pelmora.Bench.Net.Processes;

/// <summary>
/// Keeps a fixed number of requests outstanding against a loopback server and counts the answers,
/// optionally recording each one's latency. The constructor prepares the request bytes and
/// connects; Run then fills the window and sends one new request per answer until the deadline.
/// Send and Run share a ring of send times, which matches answers to requests by order alone, as no
/// frame content is checked.
/// </summary>
internal sealed class RawClient : IBenchClient
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly bool _batched;
    private readonly int _inFlight;
    private readonly byte[] _input = new byte[64 * 1024];
    private readonly byte[] _output;
    private readonly long[] _sent;
    private int _filled;

    public RawClient(int port, int inFlight, bool batched)
    {
        _batched = batched;
        _inFlight = inFlight;
        _sent = new long[inFlight];
        // Holds a full window of identical frames, so a batch of any size up to inFlight is sent
        // as a prefix of this buffer.
        _output = new byte[inFlight * RawFrames.Request];
        for (var i = 0; i < inFlight; i++) RawFrames.Write(_output, i * RawFrames.Request, RawFrames.Request);
        _socket.Connect(IPAddress.Loopback, port);
    }

    public long Run(TimeSpan duration, LatencyHistogram? latencies)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        // The send times of the requests in flight, oldest first: answers come back in order.
        int oldest = 0, waiting = 0;
        long completed = 0;
        Send(_inFlight, ref oldest, ref waiting);
        while (waiting > 0)
        {
            var read = _socket.Receive(_input, _filled, _input.Length - _filled, SocketFlags.None);
            if (read == 0) throw new IOException("the raw server closed the connection");
            _filled += read;
            var at = 0;
            var answered = 0;
            // One timestamp serves all answers of this read, in Stopwatch ticks.
            var now = Stopwatch.GetTimestamp();
            while (_filled - at >= RawFrames.Answer)
            {
                at += RawFrames.Answer;
                latencies?.Add(now - _sent[oldest]);
                oldest = (oldest + 1) % _inFlight;
                waiting--;
                completed++;
                answered++;
            }
            // Moves a partial answer to the front for the next read to complete: 150 bytes hold
            // two 71-byte answers and leave 8.
            Array.Copy(_input, at, _input, 0, _filled - at);
            _filled -= at;
            // Past the deadline nothing new is sent, but the loop still drains and counts the
            // answers outstanding.
            if (answered == 0 || now >= deadline) continue;
            if (_batched) Send(answered, ref oldest, ref waiting);
            else for (var i = 0; i < answered; i++) Send(1, ref oldest, ref waiting);
        }
        return completed;
    }

    private void Send(int count, ref int oldest, ref int waiting)
    {
        var now = Stopwatch.GetTimestamp();
        if (_batched || count == 1)
        {
            // The next free slot follows the waiting ones: with 4 in flight, oldest 3 and waiting
            // 2, it is slot 1.
            for (var i = 0; i < count; i++) _sent[(oldest + waiting + i) % _inFlight] = now;
            _socket.Send(_output, 0, count * RawFrames.Request, SocketFlags.None);
            waiting += count;
            return;
        }
        for (var i = 0; i < count; i++)
        {
            _sent[(oldest + waiting) % _inFlight] = Stopwatch.GetTimestamp();
            _socket.Send(_output, 0, RawFrames.Request, SocketFlags.None);
            waiting++;
        }
    }

    public void Dispose() => _socket.Dispose();
}
