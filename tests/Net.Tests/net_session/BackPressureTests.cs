// The send backlog of a session whose peer does not read: reading pauses at the bound, resumes once the peer
// has caught up, and a backlog past the hard cap closes the session and gives its memory back.
using System.Net.Sockets;
using ioframework;

namespace Net.Tests.net_session;

public sealed class BackPressureTests : IDisposable
{
    private const int Limit = 64 * 1024;
    private readonly Socket _peer;
    private readonly Session _session;
    private readonly RecordingDispatcher _events = new();   // echoes every request

    public BackPressureTests()
    {
        var (local, peer) = Loopback.Pair();
        // Small kernel buffers on both ends, so that what the peer does not read piles up in the session.
        local.SendBufferSize = local.ReceiveBufferSize = 65536;
        peer.SendBufferSize = peer.ReceiveBufferSize = 65536;
        _peer = peer;
        _session = new Session(local, 7, _events) { SendBacklogLimit = Limit };
        Loopback.OnLoop(_session.Start);
        Assert.Equal("open", _events.Next());
    }

    public void Dispose()
    {
        Loopback.OnLoop(() => _session.Close(SessionCloseReason.Stop));
        _peer.Dispose();
    }

    private static bool WaitUntil(Func<bool> condition)
    {
        var until = Environment.TickCount64 + Loopback.Timeout;
        while (!condition())
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void A_peer_that_does_not_read_its_answers_is_not_read_from_until_it_has_and_then_gets_every_answer()
    {
        const int requests = 2000;
        var payload = new byte[4000];
        // 8 MB of echo requests, far more than every buffer on the way can hold: the writer must block.
        var writer = Task.Run(() =>
        {
            for (var serial = 1; serial <= requests; serial++)
            {
                payload[0] = (byte)serial;
                _peer.Send(Loopback.Frame(new byte[] { 0x01, (byte)serial, (byte)(serial >> 8) }.Concat(payload).ToArray()));
            }
        });

        Assert.True(WaitUntil(() => Loopback.OnLoop(() => _session.ReceivePaused)), "reading never paused");
        var backlog = Loopback.OnLoop(() => _session.SendBacklog);
        // Past the bound by at most the answers to one receive buffer's worth of requests.
        Assert.InRange(backlog, Limit, Limit + 2 * Session.ReceiveBufferSize);
        Assert.False(writer.IsCompleted);

        for (var serial = 1; serial <= requests; serial++)
        {
            var answer = Loopback.ReadMessage(_peer);
            Assert.Equal(new byte[] { 0x02, (byte)serial, (byte)(serial >> 8), 0, 0, (byte)serial }, answer[..6]);
            Assert.Equal(5 + payload.Length, answer.Length);
        }
        Assert.True(writer.Wait(Loopback.Timeout));
        Assert.True(WaitUntil(() => Loopback.OnLoop(() => _session.SendBacklog == 0 && !_session.ReceivePaused)));
        Assert.False(_session.IsClosed);
    }

    [Fact]
    public void A_backlog_past_the_hard_cap_closes_the_session_once_and_gives_its_memory_back()
    {
        var refused = 0;
        var sent = 0;
        using var log = LogCapture.Start();
        // The session's own pushes, which no pause of reading can hold back: 4 MB for a peer that takes none.
        // The cap is passed inside this one loop job, so what the loop thread logs meanwhile is this test's own.
        var logged = Loopback.OnLoop(() => log.During(() =>
        {
            for (var i = 0; i < 1000; i++) _session.Push(new byte[4096], ok => { if (ok) sent++; else refused++; });
        }));
        Assert.Equal("close SendBacklogExceeded", _events.NextStartingWith("close"));
        Assert.True(WaitUntil(() => Loopback.OnLoop(() => _session.SendBacklog) == 0), "the aborted sends kept their bytes");
        Assert.Equal(1000, Loopback.OnLoop(() => sent + refused));
        Assert.InRange(sent, 0, Session.SendBacklogHardFactor * Limit / 4096);
        Assert.Equal(NetEvents.SendBacklogExceeded, Assert.Single(logged).Event);
        Assert.Matches(@"^Session:7 closed: \d+ bytes waiting to be sent, more than 262144; the peer does not read$", logged[0].Text);
        Assert.True(Loopback.SeesEnd(_peer));
    }

    [Fact]
    public void The_bound_must_be_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _session.SendBacklogLimit = 0);
        Assert.Equal(Limit, _session.SendBacklogLimit);
    }
}
