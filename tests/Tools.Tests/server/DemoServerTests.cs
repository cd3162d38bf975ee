// The demo server in-process on loopback: its JSON commands, push echo, chat relay and bad peers.
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ioframework;
using Net.Tests;
using Net.Tests.net_session;
using Pelmora.Tools.Server;

namespace Tools.Tests.server;

// The network client, not the device facade of the same name in the global namespace.
using Client = ioframework.Client;

/// <summary>
/// xUnit builds one instance for the whole test class and disposes it after the last test, so the
/// tests share a running server and the sessions that earlier tests leave on it.
/// </summary>
public sealed class ServerFixture : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick free ports, so the real ones are known only from LocalEndPoints
    /// once the server has started. The order here fixes which index V4 and V6 read.
    /// </summary>
    public readonly DemoServer Server = new(new[] { new IPEndPoint(IPAddress.Loopback, 0), new IPEndPoint(IPAddress.IPv6Loopback, 0) });
    public ServerFixture() => Server.Start();
    public IPEndPoint V4 => Server.LocalEndPoints[0];
    public IPEndPoint V6 => Server.LocalEndPoints[1];
    public void Dispose() => Server.Stop();
}

public sealed class DemoServerTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;
    /// <summary>
    /// xUnit makes a new test class instance per test, so serials start at 1 in each test. They are
    /// shared by that test's sockets, not counted per connection.
    /// </summary>
    private ushort _serial;

    public DemoServerTests(ServerFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Connects over IPv4 unless told otherwise. The receive timeout turns an answer that never
    /// comes into a failed test instead of a hang.
    /// </summary>
    private Socket Connect(IPEndPoint? endPoint = null)
    {
        endPoint ??= _fixture.V4;
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = Loopback.Timeout };
        socket.Connect(endPoint);
        return socket;
    }

    /// <summary>
    /// Sends one request, which is 0x01, the serial low byte first, then the payload, and reads one
    /// message as its answer: 0x02, the same serial, a two-byte error and the body. Error bytes
    /// 0x90 0x01 give 0x90 | 0x01 &lt;&lt; 8 = 400.
    /// </summary>
    private (ushort err, byte[] body) Ask(Socket socket, byte[] payload)
    {
        var serial = ++_serial;
        socket.Send(Loopback.Frame(new byte[] { 0x01, (byte)serial, (byte)(serial >> 8) }.Concat(payload).ToArray()));
        var message = Loopback.ReadMessage(socket);
        // No push is skipped here: one that arrives ahead of the answer fails this check, so a
        // test must not ask on a socket that has a push waiting.
        Assert.Equal(new byte[] { 0x02, (byte)serial, (byte)(serial >> 8) }, message[..3]);
        return ((ushort)(message[3] | message[4] << 8), message[5..]);
    }

    private (ushort err, JsonElement body) Ask(Socket socket, string json)
    {
        var (err, body) = Ask(socket, Encoding.UTF8.GetBytes(json));
        // Clone detaches the element from its JsonDocument, so it can be used after this method
        // returns.
        return (err, JsonDocument.Parse(body).RootElement.Clone());
    }

    /// <summary>
    /// Polls because sessions open and close on the server's own time; the closing assertion makes
    /// a timeout fail with the count it was stuck at.
    /// </summary>
    private void WaitForSessions(int count)
    {
        var until = Environment.TickCount64 + Loopback.Timeout;
        while (_fixture.Server.SessionCount != count && Environment.TickCount64 < until) Thread.Sleep(5);
        Assert.Equal(count, _fixture.Server.SessionCount);
    }

    [Fact]
    public void Echo_login_and_time_answer_as_agreed()
    {
        using var socket = Connect(_fixture.V6);
        // The uneven spaces, the 2.50 and the escaped é would all be likely to change if the
        // server parsed and rewrote the JSON, so equal bytes show that the payload comes back
        // verbatim.
        var echo = Encoding.UTF8.GetBytes("{ \"cmd\" : \"echo\",  \"x\": [1, 2.50, \"\\u00e9\"] }");
        var (echoErr, echoed) = Ask(socket, echo);
        Assert.Equal(0, echoErr);
        Assert.Equal(echo, echoed);

        var (err, login) = Ask(socket, "{\"cmd\":\"login\",\"name\":\"蓝猫\"}");
        Assert.Equal(0, err);
        Assert.Equal("蓝猫", login.GetProperty("name").GetString());
        Assert.True(login.GetProperty("id").GetInt32() > 0);
        Assert.Equal(DemoServer.StartingCoins, login.GetProperty("coins").GetInt32());

        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var (timeErr, time) = Ask(socket, "{\"cmd\":\"time\"}");
        Assert.Equal(0, timeErr);
        // The server runs in this process and reads the same clock; the second of slack on either
        // side tolerates a small clock adjustment during the request.
        Assert.InRange(time.GetProperty("ms").GetInt64(), before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
    }

    /// <summary>
    /// The second value is the start of the expected error text, not all of it. Valid JSON that is
    /// no object and text that is no JSON get the same message.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":\"dance\"}", "unknown command: dance")]
    [InlineData("[1,2]", "payload is not a JSON object")]
    [InlineData("\"cmd\"", "payload is not a JSON object")]
    [InlineData("{\"cmd\":\"login\"}", "login needs")]
    [InlineData("{\"cmd\":\"chat\",\"room\":\"r\"}", "chat needs")]
    [InlineData("{\"no\":\"cmd\"}", "missing text field")]
    [InlineData("not json at all", "payload is not a JSON object")]
    public void Bad_requests_get_400_and_say_what_was_wrong(string payload, string says)
    {
        using var socket = Connect();
        var (err, body) = Ask(socket, payload);
        Assert.Equal(DemoServer.BadRequest, err);
        Assert.StartsWith(says, body.GetProperty("error").GetString());
        // Asked on the same socket, so this also shows that a refused request leaves the session
        // open for the next one.
        var (rawErr, rawBody) = Ask(socket, new byte[] { 0xFF, 0xFE, 0x00 });   // not even UTF-8
        Assert.Equal(DemoServer.BadRequest, rawErr);
        Assert.Contains("error", Encoding.UTF8.GetString(rawBody));
    }

    [Fact]
    public void Pushes_come_back_unchanged_and_chat_reaches_only_the_rooms_subscribers()
    {
        using var talker = Connect();
        using var listener = Connect(_fixture.V6);
        using var outsider = Connect();
        Ask(talker, "{\"cmd\":\"login\",\"name\":\"ann\"}");
        // A leading byte 5 subscribes to the topic that follows and 6 takes the subscription back.
        // The listener ends with room.7 alone, the outsider with room.8.
        listener.Send(Loopback.Frame(Encoding.ASCII.GetBytes("\u0005room.7")));
        outsider.Send(Loopback.Frame(Encoding.ASCII.GetBytes("\u0005room.8")));
        listener.Send(Loopback.Frame(Encoding.ASCII.GetBytes("\u0005room.9")));
        listener.Send(Loopback.Frame(Encoding.ASCII.GetBytes("\u0006room.9")));
        // A request after the subscriptions: answered only once they have been taken in.
        Ask(listener, "{\"cmd\":\"time\"}");
        Ask(outsider, "{\"cmd\":\"time\"}");

        var (err, ok) = Ask(talker, "{\"cmd\":\"chat\",\"room\":\"room.7\",\"text\":\"hello\"}");
        Assert.Equal(0, err);
        Assert.True(ok.GetProperty("ok").GetBoolean());
        var push = Loopback.ReadMessage(listener);
        Assert.Equal(0x00, push[0]);
        var chat = JsonDocument.Parse(push[1..]).RootElement;
        Assert.Equal(("room.7", "ann", "hello"), (chat.GetProperty("room").GetString(), chat.GetProperty("from").GetString(), chat.GetProperty("text").GetString()));

        Ask(talker, "{\"cmd\":\"chat\",\"room\":\"room.9\",\"text\":\"nobody\"}");
        // The server echoes a push to its sender. A chat wrongly delivered to the outsider would
        // have been queued ahead of this echo and read in its place, so absence is shown without
        // waiting for a timeout.
        outsider.Send(Loopback.Frame(0x00, 1, 2, 3));
        Assert.Equal(new byte[] { 0x00, 1, 2, 3 }, Loopback.ReadMessage(outsider));
        listener.Send(Loopback.Frame(0x00));
        Assert.Equal(new byte[] { 0x00 }, Loopback.ReadMessage(listener));   // and not the room.9 chat
    }

    /// <summary>
    /// A frame starts with its length, low byte first, then a slice count. The last case announces
    /// 0x0010 = 16 bytes and delivers two; in the HTTP text, "GE" reads as a length of 0x4547 =
    /// 17735. The test compares the label "vanishes mid-frame" to choose its path, so renaming it
    /// here alone breaks that case.
    /// </summary>
    public static TheoryData<string, byte[]> BadPeers => new()
    {
        { "oversized frame", new byte[] { 0x01, 0x10, 0x01 } },
        { "slice count 0", new byte[] { 0x02, 0x00, 0x00, 0x01 } },
        { "empty frame", new byte[] { 0x00, 0x00 } },
        { "garbage", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n\r\n") },
        { "vanishes mid-frame", new byte[] { 0x10, 0x00, 0x01, 0x02 } },
    };

    [Theory]
    [MemberData(nameof(BadPeers))]
    public void A_bad_peer_closes_only_its_own_session_and_leaves_nothing_behind(string what, byte[] bytes)
    {
        // Sessions of earlier tests may still be closing; counting starts from a quiet server.
        WaitForSessions(0);
        using var good = Connect();
        good.Send(Loopback.Frame(Encoding.ASCII.GetBytes("\u0005lobby")));
        // The answer proves that the subscription before it has been taken in, so the two counts
        // below include it.
        Ask(good, "{\"cmd\":\"time\"}");
        var sessions = _fixture.Server.SessionCount;
        var subscriptions = _fixture.Server.SubscriptionCount;

        // Capture begins before the bad peer connects, or its opening line could be missed.
        using var log = LogCapture.Start();
        var bad = Connect();
        // Read while the socket is open, since a disposed socket no longer gives its end point.
        var badPeer = bad.LocalEndPoint!.ToString();
        // The bad peer subscribes too, so a subscription left behind by its session would show in
        // the final count.
        bad.Send(Loopback.Frame(Encoding.ASCII.GetBytes("\u0005lobby")));
        bad.Send(bytes);
        // One case ends the connection from this side; in the others the peer stays and must see
        // the server end it.
        if (what == "vanishes mid-frame") bad.Close();
        else Assert.True(Loopback.SeesEnd(bad), what);
        bad.Dispose();

        // The server names the bad peer's session when it opens it (with the peer's own end point) and when it
        // has closed it and let go of it: only then are the counts below back where they were.
        bool IsOpened(LogCapture.Entry e) => e.Text.StartsWith("server: Session:") && e.Text.EndsWith(" opened from " + badPeer);
        Assert.True(log.WaitFor(IsOpened), "the bad peer's session never opened");
        var opened = log.Entries.First(IsOpened).Text;
        // Cuts the session's name out of the log line: "server: Session:X opened from ..." gives
        // "Session:X", which ties the closing line to this peer and not to another session.
        var name = opened["server: ".Length..opened.IndexOf(" opened")];
        var reason = what == "vanishes mid-frame" ? SessionCloseReason.ClosedByRemotePeer : SessionCloseReason.PackError;
        Assert.True(log.WaitFor(e => e.ToString() == $"INFO server: {name} closed by {reason}"), $"{name} was not logged closed by {reason}");

        WaitForSessions(sessions);
        Assert.Equal(subscriptions, _fixture.Server.SubscriptionCount);
        Assert.Equal(0, Ask(good, "{\"cmd\":\"time\"}").err);
    }

    [Fact]
    public void A_client_of_the_library_talks_to_the_server()
    {
        var events = new RecordingDispatcher();
        var client = new Client(new Client.Config { Host = "127.0.0.1", Port = _fixture.V4.Port, Dispatcher = events });
        // The client is started, used and stopped on its loop, while the test thread waits for the
        // recorded events.
        Loopback.OnLoop(client.Start);
        Assert.Equal("open", events.Next());
        var answer = new TaskCompletionSource<Result>();
        Loopback.OnLoop(() =>
        {
            // Subscribing before the chat request makes the client a receiver of its own message.
            // The answer goes to the callback and the chat to the dispatcher, so the order in
            // which they arrive does not matter.
            client.Session!.Sub("news");
            client.Session.Request("{\"cmd\":\"chat\",\"room\":\"news\",\"text\":\"t\"}"u8.ToArray(), r => answer.SetResult(r));
        });
        Assert.True(answer.Task.Wait(Loopback.Timeout));
        Assert.True(answer.Task.Result);
        Assert.Equal("push", events.Next());
        Loopback.OnLoop(client.Stop);
        Assert.Equal("close Stop", events.Next());
    }
}

/// <summary>
/// These tests stay off the shared fixture, because stopping its server would break the tests that
/// use it.
/// </summary>
public class DemoServerLifecycleTests
{
    /// <summary>
    /// An IPv6 address needs brackets to keep its colons apart from the port's, and localhost gives
    /// the IPv4 loopback address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5001", "127.0.0.1", 5001)]
    [InlineData("[::1]:5001", "::1", 5001)]
    [InlineData("localhost:7000", "127.0.0.1", 7000)]
    public void Listen_endpoints_are_parsed(string text, string address, int port)
    {
        Assert.True(ServerCommand.TryParseEndPoint(text, out var endPoint));
        Assert.Equal(new IPEndPoint(IPAddress.Parse(address), port), endPoint);
    }

    /// <summary>
    /// In order: no port, a port that is no number, a host name other than localhost, and no host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:http")]
    [InlineData("example.org:5001")]
    [InlineData(":5001")]
    public void Bad_listen_endpoints_are_refused(string text) => Assert.False(ServerCommand.TryParseEndPoint(text, out _));

    [Fact]
    public void Stop_closes_every_session_and_is_safe_twice()
    {
        var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, 0) });
        server.Start();
        var peers = System.Linq.Enumerable.Range(0, 3).Select(_ =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = Loopback.Timeout };
            s.Connect(server.LocalEndPoints[0]);
            // A connect can succeed before the server has accepted the socket. Reading the echoed
            // push shows that the session exists, so the count of 3 can be checked without
            // polling.
            s.Send(Loopback.Frame(0x00, 9));
            Loopback.ReadMessage(s);
            return s;
        }).ToList();
        Assert.Equal(3, server.SessionCount);
        server.Stop();
        server.Stop();
        Assert.Equal(0, server.SessionCount);
        Assert.All(peers, p => Assert.True(Loopback.SeesEnd(p)));
        foreach (var p in peers) p.Dispose();
        // The end points stay readable after Stop, and connecting to one must now fail because
        // nothing listens there.
        using var late = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Assert.ThrowsAny<SocketException>(() => late.Connect(server.LocalEndPoints[0]));
    }
}
