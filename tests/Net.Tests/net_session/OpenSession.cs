// A session opened over loopback against a raw peer that writes and reads exact bytes: what the session's own
// tests start from.
using System.Net.Sockets;
using ioframework;

namespace Net.Tests.net_session;

internal sealed class OpenSession : IDisposable
{
    public Socket Peer { get; }
    public Session Session { get; }
    /// <summary>Records the session's events and echoes every request.</summary>
    public RecordingDispatcher Events { get; } = new();

    public OpenSession()
    {
        var (local, peer) = Loopback.Pair();
        Peer = peer;
        Session = new Session(local, 3, Events);
        Loopback.OnLoop(Session.Start);
        Assert.Equal("open", Events.Next());
    }

    public void Dispose()
    {
        Loopback.OnLoop(() => Session.Close(SessionCloseReason.Stop));
        Peer.Dispose();
    }
}
