// The demo server against peers that hold a connection without using it: ones that never send a whole message,
// ones that go silent, next to clients of the library that are quiet but alive; and an answer too large to frame.
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ioframework;
using Net.Tests.net_session;
using Pelmora.Tools.Server;

namespace Tools.Tests.server;

using Client = ioframework.Client;

public class IdlePeerTests
{
    private static Socket Connect(IPEndPoint endPoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = Loopback.Timeout };
        socket.Connect(endPoint);
        return socket;
    }

    private static DemoServer Started(int maxConnections = 1000)
    {
        var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, 0) }, maxConnections)
        {
            FirstMessageTimeout = TimeSpan.FromMilliseconds(400),
            SilenceTimeout = TimeSpan.FromMilliseconds(800),
        };
        server.Start();
        return server;
    }

    private static Client Opened(IPEndPoint endPoint, RecordingDispatcher events)
    {
        // A keep-alive far beyond the test: only the server's own pings can keep this client's session alive.
        var client = new Client(new Client.Config { Host = "127.0.0.1", Port = endPoint.Port, Dispatcher = events, KeepAliveInterval = 600_000 });
        Loopback.OnLoop(client.Start);
        Assert.Equal("open", events.Next());
        return client;
    }

    private static bool Echoes(Client client)
    {
        var answer = new TaskCompletionSource<Result>();
        Loopback.OnLoop(() => client.Session!.Request("{\"cmd\":\"echo\"}"u8.ToArray(), r => answer.SetResult(r)));
        return Loopback.Within(answer.Task);
    }

    [Fact]
    public void Peers_that_never_send_a_whole_message_are_closed_and_free_their_slots_while_a_quiet_client_stays()
    {
        using var server = Started(maxConnections: 3);
        var endPoint = server.LocalEndPoints[0];
        var events = new RecordingDispatcher();
        var client = Opened(endPoint, events);
        using var silent = Connect(endPoint);
        using var halfFrame = Connect(endPoint);
        halfFrame.Send([0x10, 0x00, 0x01]);   // a frame's header and one byte of its sixteen

        using (var refused = Connect(endPoint))
            Assert.Equal("server full", JsonDocument.Parse(Loopback.ReadMessage(refused)[1..]).RootElement.GetProperty("error").GetString());

        Assert.True(Loopback.SeesEnd(silent));
        Assert.True(Loopback.SeesEnd(halfFrame));
        // The client sent nothing of its own either, but it answered the server's ping: it is still served.
        Assert.True(Echoes(client));
        using var late = Connect(endPoint);
        late.Send(Loopback.Frame(0x00, 0x2A));
        Assert.Equal(new byte[] { 0x00, 0x2A }, Loopback.ReadMessage(late));
        Loopback.OnLoop(client.Stop);
    }

    [Fact]
    public void A_peer_that_goes_silent_past_the_limit_is_closed_while_a_quiet_client_stays()
    {
        using var server = Started();
        var endPoint = server.LocalEndPoints[0];
        var events = new RecordingDispatcher();
        var client = Opened(endPoint, events);
        Assert.True(Echoes(client));
        using var paused = Connect(endPoint);
        paused.Send(Loopback.Frame(0x00, 0x2A));
        Assert.Equal(new byte[] { 0x00, 0x2A }, Loopback.ReadMessage(paused));

        // It reads the server's pings but answers none, as a paused or hung peer would.
        Assert.True(Loopback.SeesEnd(paused));
        Assert.True(Echoes(client));
        Loopback.OnLoop(client.Stop);
    }

    [Fact]
    public void An_answer_too_large_to_frame_reaches_the_peer_as_an_error_answer()
    {
        using var server = Started();
        using var peer = Connect(server.LocalEndPoints[0]);
        // The largest request there is: 255 full slices. Its echo would be two bytes longer than a message can be.
        var request = new byte[Session.MaxMessageSize];
        request[0] = 0x01;
        request[1] = 0x07;
        var json = "{\"cmd\":\"echo\",\"pad\":\"" + new string('x', Session.MaxMessageSize - 3 - 23) + "\"}";
        Encoding.ASCII.GetBytes(json).CopyTo(request, 3);
        var frames = new List<byte>();
        for (int i = 0; i < Session.MaxSlices; i++)
        {
            frames.AddRange(new byte[] { (Session.MaxChunk + 1) & 0xFF, (Session.MaxChunk + 1) >> 8, (byte)(Session.MaxSlices - i) });
            frames.AddRange(request.AsSpan(i * Session.MaxChunk, Session.MaxChunk).ToArray());
        }
        peer.Send(frames.ToArray());

        var answer = Loopback.ReadMessage(peer);
        Assert.Equal(new byte[] { 0x02, 0x07, 0x00, (byte)NetError.Write, 0x00 }, answer[..5]);
        Assert.Contains($"larger than the {Session.MaxMessageSize - 5} bytes a response can carry", Encoding.UTF8.GetString(answer[5..]));
    }
}
