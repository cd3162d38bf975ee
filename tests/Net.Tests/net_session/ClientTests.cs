// The client against loopback listeners: connecting, resolution failures, keep-alive, stop and restart.
using System.Net;
using System.Net.Sockets;
using ioframework;

namespace Net.Tests.net_session;

// The network client, not the device facade of the same name in the global namespace.
using Client = ioframework.Client;

/// <summary>
/// Runs real clients against a listener on the loopback interface and checks what their owner, the
/// log and the peer socket see. The client's work happens on the shared loop thread, so tests use
/// Loopback.OnLoop to call it or read its state there; a few call Start from their own thread on
/// purpose. The RecordingDispatcher queues each event as text, and Next takes them in order, which
/// also makes the test wait until the client has got that far. Its LoggedBefore queue holds the log
/// lines that came just before an event. Clients are collected in a list so that Dispose can stop
/// them before the listener goes away.
/// </summary>
public sealed class ClientTests : IDisposable
{
    private readonly Socket _listener;
    private readonly LogCapture _log = LogCapture.Start();
    private readonly RecordingDispatcher _events;
    private readonly List<Client> _clients = new();

    public ClientTests()
    {
        // The dispatcher needs the capture to pair events with log lines; field initializers run
        // before this body, so the capture is already active.
        _events = new RecordingDispatcher { Log = _log };
        LoopThread.EnsureStarted();
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which the Port property reads back.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The backlog lets the system complete a connection before the test accepts it. The
        // stop-during-connect test relies on that.
        _listener.Listen(8);
    }

    public void Dispose()
    {
        // Stopping ends sessions, keep-alive and pending reconnects, so nothing of this test runs
        // on in the shared loop. Many clients were stopped by their test already, so Stop has to
        // bear being called twice.
        foreach (var client in _clients) Loopback.OnLoop(client.Stop);
        _listener.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A closed socket no longer gives its local end point, so read the port before closing the
    /// listener.
    /// </summary>
    private int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>
    /// Builds a client and registers it for Dispose without starting it. The default intervals are
    /// long, so pings and retries stay out of tests that do not shorten them. A null dispatcher
    /// means the recording one; a client with none at all has to be built by hand.
    /// </summary>
    private Client NewClient(string? host, int port, uint reconnectDelay = 2000, uint keepAlive = 10000, uint deadLine = 5, IDispatcher? dispatcher = null)
    {
        var client = new Client(new Client.Config
        {
            Host = host,
            Port = port,
            ReconnectDelay = reconnectDelay,
            KeepAliveInterval = keepAlive,
            KeepAliveCountDeadLine = deadLine,
            Dispatcher = dispatcher ?? _events,
        });
        _clients.Add(client);
        return client;
    }

    // The error line the client logged just before the owner's OnError, as "AREA event: text".
    private static string ErrorLine(System.Collections.Concurrent.BlockingCollection<string> loggedBefore)
    {
        Assert.True(loggedBefore.TryTake(out var line, Loopback.Timeout), "no error was reported");
        // Cutting off a fixed prefix also checks the level: a line starting with "WARN " would
        // lose one letter too many and fail the comparison.
        return line!["ERROR ".Length..];
    }

    /// <summary>
    /// Both waits are bounded, so a client that never connects, or a peer socket that receives
    /// nothing, fails the test instead of hanging it.
    /// </summary>
    private Socket Accept()
    {
        var accept = _listener.AcceptAsync();
        Assert.True(accept.Wait(Loopback.Timeout), "the client did not connect");
        accept.Result.ReceiveTimeout = Loopback.Timeout;
        return accept.Result;
    }

    [Fact]
    public void A_literal_address_connects_and_stop_closes_with_stop_once_without_reconnecting()
    {
        var client = NewClient("127.0.0.1", Port);
        client.Start();                                   // from a thread of its own, as the launcher does
        using var peer = Accept();
        // The accept only proves that the system connected the socket. The open event shows that
        // the client has made its session, which the checks below need.
        Assert.Equal("open", _events.Next());
        Assert.Equal(IPAddress.Loopback, client.Address);
        Assert.Equal($"127.0.0.1:{Port}", client.ToString());
        Assert.True(Loopback.OnLoop(() => client.KeepAliveRunning));
        Loopback.OnLoop(client.Stop);
        Assert.Equal("close Stop", _events.Next());
        Assert.Null(client.Session);
        Assert.False(Loopback.OnLoop(() => client.ReconnectPending || client.KeepAliveRunning));
        // A second Stop finds nothing to end and therefore logs nothing.
        Assert.Equal(0, StoppedLinesDuring(client.Stop));
    }

    // Counted within one loop job, on the loop thread: every other client of this test run starts and stops
    // on the loop too, but never inside this job.
    private int StoppedLinesDuring(Action action) =>
        Loopback.OnLoop(() => _log.During(action).Count(e => e.ToString() == "DEBUG Client stopped!"));

    [Fact]
    public void An_unresolvable_name_is_reported_retried_after_the_delay_and_stop_cancels_the_retry()
    {
        // The top-level domain .invalid is reserved and never resolves, so the failure does not
        // depend on the network.
        var client = NewClient("no-such-host.invalid", 7001, reconnectDelay: 50);
        // Resolved on the thread that starts the client: this one, so its entries are this test's own.
        var resolving = _log.During(client.Start);
        Assert.Contains(resolving, e => e.Event == NetEvents.ParseAddressFailed && e.Text.StartsWith("ParseAddress:"));
        Assert.Equal("error Parse address no-such-host.invalid:7001 failed.", _events.Next());
        Assert.Equal("CLIENT connect-failed: Parse address no-such-host.invalid:7001 failed.", ErrorLine(_events.LoggedBefore));
        Assert.Equal("error Parse address no-such-host.invalid:7001 failed.", _events.Next());   // the retry
        Loopback.OnLoop(client.Stop);
        Assert.False(Loopback.OnLoop(() => client.ReconnectPending));
    }

    /// <summary>
    /// These are configuration errors, which waiting cannot cure. Start returns normally, the owner
    /// hears of the error, and no retry is scheduled despite the short delay.
    /// </summary>
    [Theory]
    [InlineData("", 7000)]
    [InlineData(null, 7000)]
    [InlineData("127.0.0.1", 0)]
    public void A_missing_host_or_port_is_reported_without_raising_or_retrying(string? host, int port)
    {
        var client = NewClient(host, port, reconnectDelay: 10);
        client.Start();
        Assert.Equal("error Address must be setted before start!", _events.Next());
        Assert.False(Loopback.OnLoop(() => client.ReconnectPending));
    }

    [Fact]
    public void A_refused_connection_is_reported_and_retried()
    {
        // The port is read while the listener is still open; closing it then leaves a port that
        // refuses connections.
        var client = NewClient("127.0.0.1", Port, reconnectDelay: 30);
        _listener.Close();
        Loopback.OnLoop(client.Start);
        Assert.Equal("error Connection failed, detail ConnectionRefused", _events.Next());
        Assert.Equal("CLIENT connect-failed: Connection failed, detail ConnectionRefused", ErrorLine(_events.LoggedBefore));
        // The same error a second time comes from the retry.
        Assert.Equal("error Connection failed, detail ConnectionRefused", _events.Next());
    }

    [Fact]
    public void Start_on_an_open_client_replaces_the_session_without_scheduling_another_reconnect()
    {
        var client = NewClient("127.0.0.1", Port, reconnectDelay: 20);
        // A start ends what ran before and logs it as a stop; a new client's first start ends nothing and says nothing.
        Assert.Equal(0, StoppedLinesDuring(client.Start));
        using var first = Accept();
        Assert.Equal("open", _events.Next());
        // Reconnect ends the open session with reason Stop, so the owner sees a close and then a
        // new open. That close must not schedule a reconnect of its own, or the timer would later
        // replace the second session.
        Assert.Equal(1, StoppedLinesDuring(client.Reconnect));
        using var second = Accept();
        Assert.Equal("close Stop", _events.Next());
        Assert.Equal("open", _events.Next());
        Assert.False(Loopback.OnLoop(() => client.ReconnectPending));
        Assert.True(Loopback.SeesEnd(first));
    }

    [Fact]
    public void A_connect_that_completes_after_stop_never_becomes_a_session()
    {
        var client = NewClient("127.0.0.1", Port, reconnectDelay: 10);
        // Both calls share one loop job, so the loop cannot handle the completed connect in
        // between. The system still completes the connection, so the peer can be accepted; the
        // client then has to close the late socket without telling the owner.
        Loopback.OnLoop(() => { client.Start(); client.Stop(); });
        using var peer = Accept();
        Assert.True(Loopback.SeesEnd(peer));
        Assert.Null(Loopback.OnLoop(() => client.Session));
        // Waits 200 ms for an event that must not come; if one does, its text becomes the failure
        // message.
        Assert.False(_events.Events.TryTake(out var surprise, 200), surprise);
        Assert.False(Loopback.OnLoop(() => client.ReconnectPending));
    }

    [Fact]
    public void A_network_close_is_seen_by_the_owner_and_reconnects()
    {
        var client = NewClient("127.0.0.1", Port, reconnectDelay: 20);
        Loopback.OnLoop(client.Start);
        var peer = Accept();
        Assert.Equal("open", _events.Next());
        // Disposing the peer ends the connection in an orderly way between frames, which counts as
        // a close by the remote side and starts the reconnect delay.
        peer.Dispose();
        Assert.Equal("close ClosedByRemotePeer", _events.Next());
        // Logged by the client just before the owner heard of the close, in the same loop job.
        Assert.True(_events.LoggedBefore.TryTake(out var line, Loopback.Timeout));
        Assert.Equal("DEBUG Session:0 closed by ClosedByRemotePeer!", line);
        using var again = Accept();
        Assert.Equal("open", _events.Next());
    }

    /// <summary>
    /// The session closes once the unanswered pings exceed the dead line: with 2, the pings
    /// numbered 1 to 3 go out and the third puts it over. The client closes it itself but reports
    /// ClosedByRemotePeer, so only the keep-alive log entry tells this case from a real close by
    /// the peer.
    /// </summary>
    [Fact]
    public void A_silent_peer_gets_pings_and_the_session_closes_past_the_dead_line()
    {
        var client = NewClient("127.0.0.1", Port, keepAlive: 40, deadLine: 2);
        Loopback.OnLoop(client.Start);
        using var peer = Accept();
        Assert.Equal("open", _events.Next());
        for (byte serial = 1; serial <= 3; serial++) Assert.Equal(new byte[] { 0x03, serial }, Loopback.ReadMessage(peer));
        Assert.Equal("close ClosedByRemotePeer", _events.Next());
        Assert.Contains(_log.Texts(NetEvents.KeepAliveTimeout), t => t.StartsWith("Session:0 closed: 3 keep-alive pings unanswered, nothing heard for "));
        Loopback.OnLoop(client.Stop);
    }

    [Theory]
    [InlineData(false, "close ClosedByRemotePeer", "WARN CLIENT closed-mid-frame: Session:0 closed by ClosedByRemotePeer in the middle of a frame: 3 bytes of it had arrived")]
    [InlineData(true, "close ReadError", "WARN CLIENT read-failed: Session:0 closed by ReadError: the read failed with ConnectionReset")]
    public void A_server_that_cuts_a_frame_short_or_resets_is_reported_as_such(bool reset, string close, string line)
    {
        // The long delay keeps a reconnect from adding events or log lines to the ones checked
        // here.
        var client = NewClient("127.0.0.1", Port, reconnectDelay: 60_000);
        Loopback.OnLoop(client.Start);
        var peer = Accept();
        Assert.Equal("open", _events.Next());
        if (reset)
        {
            // Lingering for zero seconds makes Dispose reset the connection instead of ending it
            // in order, so the client's read fails.
            peer.LingerState = new LingerOption(true, 0);
        }
        else
        {
            peer.Send([0x10, 0x00, 0x01]);   // the header of a 16-byte package and its first byte
        }
        peer.Dispose();
        Assert.Equal(close, _events.Next());
        Assert.True(_events.LoggedBefore.TryTake(out var logged, Loopback.Timeout));
        Assert.Equal(line, logged);
    }

    [Fact]
    public void A_start_while_a_reconnect_is_scheduled_replaces_its_timer()
    {
        // With so long a delay the retry is certainly still pending when the owner calls Start.
        var client = NewClient("127.0.0.1", Port, reconnectDelay: 60_000);
        Loopback.OnLoop(client.Start);
        var first = Accept();
        Assert.Equal("open", _events.Next());
        first.Dispose();
        Assert.Equal("close ClosedByRemotePeer", _events.Next());
        Assert.True(Loopback.OnLoop(() => client.ReconnectPending));

        // The owner does not wait for the retry. The old timer must not close the new session later to connect again.
        Loopback.OnLoop(client.Start);
        using var second = Accept();
        Assert.Equal("open", _events.Next());
        Assert.False(Loopback.OnLoop(() => client.ReconnectPending));
        Assert.True(Loopback.OnLoop(() => client.KeepAliveRunning));
    }

    [Fact]
    public void A_client_without_a_dispatcher_answers_requests_with_no_handler()
    {
        // Built by hand because NewClient would put the recording dispatcher in place of a null
        // one, and added to the list so that Dispose stops it.
        var client = new Client(new Client.Config { Host = "127.0.0.1", Port = Port });
        _clients.Add(client);
        Loopback.OnLoop(client.Start);
        using var peer = Accept();
        // Sends 05 00 01 01 09 00 55: length 5, slice count 1, request type 1, serial 9 and one
        // body byte. The answer has type 2, repeats the serial and carries error number 6, low
        // byte first.
        peer.Send(Loopback.Frame(0x01, 0x09, 0x00, 0x55));
        Assert.Equal(new byte[] { 0x02, 0x09, 0x00, 0x06, 0x00 }, Loopback.ReadMessage(peer));
        // Written on the loop thread, where no other test's session lacks a dispatcher.
        var loopThread = Loopback.OnLoop(() => Environment.CurrentManagedThreadId);
        Assert.Contains(_log.Entries, e => e.Event == NetEvents.HandlerNotOverridden && e.Text == "You should override OnRequest." && e.Thread == loopThread);
        // The exact match holds only while the exception names no parameter, since .NET would
        // append the name to the message.
        Assert.Equal("Config is null.", Assert.Throws<ArgumentNullException>(() => new Client(null!)).Message);
    }

    [Fact]
    public void An_ipv_6_literal_connects_over_ipv_6()
    {
        // The shared listener is bound to IPv4, so this test needs a listener of its own.
        using var listener6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        listener6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
        listener6.Listen(1);
        var client = NewClient("::1", ((IPEndPoint)listener6.LocalEndPoint!).Port);
        Loopback.OnLoop(client.Start);
        var accept = listener6.AcceptAsync();
        Assert.True(accept.Wait(Loopback.Timeout));
        using var peer = accept.Result;
        Assert.Equal("open", _events.Next());
        Assert.Equal(AddressFamily.InterNetworkV6, client.Address!.AddressFamily);
        Assert.Equal("", client.Session!.RemoteIp);
    }
}
