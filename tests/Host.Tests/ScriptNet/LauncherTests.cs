// The launcher over loopback against the in-process demo server: tagged clients, every operation, closes,
// reconnects, refused tags and connection strings, and a restart after StopAll.
using System.Net;
using System.Net.Sockets;
using Engine;
using IO;
using LuaBinding;
using LuaFramework;
using Pelmora.Tools.Server;

namespace Host.Tests.ScriptNet;

/// <summary>
/// Drives PelmoraFrame_Launcher from the test thread against demo servers in the same process.
/// Network results reach a test only while frames are stepped, so the helpers start a client with a
/// recorder for its events and then pump the engine until the awaited event or answer has arrived.
/// Tags are registered process-wide, which is why every test ends in a full stop of clients and
/// servers, and why names such as "game" can be used by several tests. The tests then check the
/// recorded events, the answer codes and the engine log.
/// </summary>
[Collection(BridgeCollection.Name)]
public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// An interval of 0.02 s is shorter than the 0.05 s frame that PumpUntil steps, where
    /// PumpedEngine's default of 0.2 s would span four frames. The engine is built before the
    /// recorder subscribes, so entries from its startup are not in _log.
    /// </summary>
    private readonly PumpedEngine _engine = new(interval: 0.02f);
    private readonly LogRecorder _log = new();
    private readonly List<DemoServer> _servers = new();

    /// <summary>
    /// The order matters: clients stop first, then servers, then a marker is queued on the network
    /// loop and awaited for at most 5 s. The recorder unsubscribes last, so that it still hears the
    /// notices of those stops.
    /// </summary>
    public void Dispose()
    {
        PelmoraFrame_Launcher.StopAll();
        foreach (var server in _servers) server.Stop();
        // Let the loop finish the stops, so their notices land in this test's log rather than the next one's.
        using var drained = new ManualResetEventSlim();
        ioframework.Loop.Ins.Perform(drained.Set);
        drained.Wait(TimeSpan.FromSeconds(5));
        _log.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which callers read back from LocalEndPoints. A
    /// Start that fails throws before the server is listed; KeptPorts.Serve depends on that
    /// SocketException to try another port.
    /// </summary>
    private DemoServer Serve(IPAddress address, int port = 0)
    {
        var server = new DemoServer(new[] { new IPEndPoint(address, port) });
        server.Start();
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// Reconnecting is off unless asked for, so a lost session stays lost and a refused connection
    /// yields a single error for the test to check.
    /// </summary>
    private static PelmoraFrame_LauncherArgs Args(string connection, bool autoReconnect = false) => new()
    {
        ConnectionStr = connection,
        AutoReconnectEnabled = autoReconnect,
        ReconnectDelay = 100,
    };

    /// <summary>
    /// Returns without pumping, so a caller must await an event before relying on the connection.
    /// Exceptions from the launcher pass through, which the tests of refused starts rely on.
    /// </summary>
    private TriggerRecorder Start(string tag, PelmoraFrame_LauncherArgs args)
    {
        var trigger = new TriggerRecorder();
        PelmoraFrame_Launcher.Start(tag, args, trigger.Trigger);
        return trigger;
    }

    /// <summary>
    /// The callback fills `answer` while frames are pumped, and null means it has not run yet. A
    /// failure code counts as an answer too: without a usable session the result is a code with
    /// empty text, not a timeout.
    /// </summary>
    private (ushort Err, string Text) Request(string tag, string json)
    {
        (ushort, string)? answer = null;
        PelmoraFrame_Launcher.Request(tag, TriggerRecorder.Json(json), (err, bytes) => answer = (err, TriggerRecorder.Text(bytes.buffer)));
        Assert.True(_engine.PumpUntil(() => answer != null), "no answer to " + json);
        return answer!.Value;
    }

    /// <summary>
    /// The count is a total since the client started, not the number of new events: waiting for a
    /// second "OnOpen" takes 2, and an event that has already happened passes at once.
    /// </summary>
    private void AwaitEvent(TriggerRecorder trigger, string name, int count = 1) =>
        Assert.True(_engine.PumpUntil(() => trigger.Count(name) >= count), $"no {name} among {string.Join(", ", trigger.Events)}");

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void A_tagged_client_requests_pushes_subscribes_measures_lag_and_closes_on_stop(string host)
    {
        var server = Serve(IPAddress.Parse(host));
        // The host is everything before the last ":", so an IPv6 literal needs no brackets.
        var trigger = Start("hall", Args($"{host}:{server.LocalEndPoints[0].Port}"));
        AwaitEvent(trigger, "OnOpen");

        var login = Request("hall", """{"cmd":"login","name":"ann"}""");
        Assert.Equal(0, login.Err);
        Assert.Contains("\"coins\":1000", login.Text);

        // The zero in the middle shows that the payload travels by length and is not cut at a zero
        // byte.
        PelmoraFrame_Launcher.Push("hall", new byte[] { 1, 0, 2 });
        AwaitEvent(trigger, "OnPush");
        Assert.Equal(new byte[] { 1, 0, 2 }, trigger.Calls.Last().Bytes);

        PelmoraFrame_Launcher.Sub("hall", "lobby");
        Assert.Equal(0, Request("hall", """{"cmd":"chat","room":"lobby","text":"hi"}""").Err);
        // The echoed bytes were push 1, so the chat line that the subscription to "lobby" brings
        // is push 2.
        AwaitEvent(trigger, "OnPush", 2);
        Assert.Contains("\"text\":\"hi\"", TriggerRecorder.Text(trigger.Calls.Last().Bytes));

        int? lag = null;
        PelmoraFrame_Launcher.Lag("hall", ms => lag = ms);
        Assert.True(_engine.PumpUntil(() => lag != null));
        // The upper bound also rules out int.MaxValue, the answer given when there is no session.
        Assert.InRange(lag!.Value, 0, 5000);

        PelmoraFrame_Launcher.Stop("hall");
        AwaitEvent(trigger, "OnClose");
        Assert.Equal(("OnOpen", "0"), (trigger.Calls[0].Event, trigger.Calls[0].Argument));
        Assert.Equal(("OnClose", "Stop"), (trigger.Calls[^1].Event, trigger.Calls[^1].Argument));
        Assert.Equal(1, trigger.Count("OnOpen"));
    }

    [Fact]
    public void Without_a_session_requests_answer_8_and_lag_answers_the_largest_int()
    {
        var trigger = Start("nobody", Args($"127.0.0.1:{RefusingPort()}"));
        AwaitEvent(trigger, "OnError");
        // Single also proves that no OnOpen or OnClose was raised around the failed attempt.
        Assert.StartsWith("Connection failed, detail ConnectionRefused", trigger.Calls.Single().Argument);

        var answer = Request("nobody", """{"cmd":"time"}""");
        Assert.Equal(((ushort)8, ""), answer);
        int? lag = null;
        PelmoraFrame_Launcher.Lag("nobody", ms => lag = ms);
        Assert.True(_engine.PumpUntil(() => lag != null));
        Assert.Equal(int.MaxValue, lag);
    }

    [Fact]
    public void A_session_closed_by_the_server_fails_requests_with_2_until_Reconnect_brings_it_back()
    {
        var server = KeptPorts.Serve(port => Serve(IPAddress.Loopback, port));
        var port = server.LocalEndPoints[0].Port;
        var trigger = Start("game", Args($"127.0.0.1:{port}"));
        AwaitEvent(trigger, "OnOpen");

        server.Stop();
        AwaitEvent(trigger, "OnClose");
        Assert.Equal("ClosedByRemotePeer", trigger.Calls.Last().Argument);
        Assert.Equal(((ushort)2, ""), Request("game", """{"cmd":"time"}"""));

        // The new server must listen before Reconnect is called, since this client does not retry
        // by itself.
        Serve(IPAddress.Loopback, port);
        PelmoraFrame_Launcher.Reconnect("game");
        AwaitEvent(trigger, "OnOpen", 2);
        Assert.Equal(0, Request("game", """{"cmd":"time"}""").Err);
    }

    [Fact]
    public void With_auto_reconnect_a_restarted_server_is_found_again_without_any_call()
    {
        var server = KeptPorts.Serve(port => Serve(IPAddress.Loopback, port));
        var port = server.LocalEndPoints[0].Port;
        var trigger = Start("game", Args($"127.0.0.1:{port}", autoReconnect: true));
        AwaitEvent(trigger, "OnOpen");

        server.Stop();
        AwaitEvent(trigger, "OnClose");
        Serve(IPAddress.Loopback, port);
        // Attempts made before the server is back may fail; only the second OnOpen is awaited, so
        // errors in between do not matter.
        AwaitEvent(trigger, "OnOpen", 2);
        Assert.Equal(0, Request("game", """{"cmd":"time"}""").Err);
    }

    [Fact]
    public void A_second_start_of_a_tag_is_refused_before_any_connection_and_StopAll_leaves_the_bridge_usable()
    {
        var server = Serve(IPAddress.Loopback);
        var connection = $"127.0.0.1:{server.LocalEndPoints[0].Port}";
        var first = Start("dup", Args(connection));
        AwaitEvent(first, "OnOpen");

        var refused = Assert.Throws<ArgumentException>(() => Start("dup", Args(connection)));
        Assert.Contains("dup", refused.Message);
        Assert.Equal(0, Request("dup", """{"cmd":"time"}""").Err);
        // A refused start that had connected anyway would show up here as a second session.
        Assert.Equal(1, server.SessionCount);

        var other = Start("other", Args(connection));
        AwaitEvent(other, "OnOpen");
        PelmoraFrame_Launcher.StopAll();
        AwaitEvent(first, "OnClose");
        AwaitEvent(other, "OnClose");

        var again = Start("dup", Args(connection));
        AwaitEvent(again, "OnOpen");
        Assert.Equal(0, Request("dup", """{"cmd":"time"}""").Err);
    }

    /// <summary>
    /// No test starts a client tagged "ghost". The callbacks throw a recognisable text, so a call
    /// that should not happen can be found in the log.
    /// </summary>
    public static TheoryData<string, Action> UnknownTagOperations => new()
    {
        { "Stop", () => PelmoraFrame_Launcher.Stop("ghost") },
        { "Reconnect", () => PelmoraFrame_Launcher.Reconnect("ghost") },
        { "Sub", () => PelmoraFrame_Launcher.Sub("ghost", "room") },
        { "Push", () => PelmoraFrame_Launcher.Push("ghost", new byte[] { 1 }) },
        { "Request", () => PelmoraFrame_Launcher.Request("ghost", new byte[] { 1 }, (_, _) => throw new Xunit.Sdk.XunitException("called back")) },
        { "Lag", () => PelmoraFrame_Launcher.Lag("ghost", _ => throw new Xunit.Sdk.XunitException("called back")) },
    };

    [Theory]
    [MemberData(nameof(UnknownTagOperations))]
    public void An_unknown_tag_is_logged_and_nothing_else_happens(string operation, Action call)
    {
        call();
        // Five frames of 50 ms give a wrongly queued callback the chance to run before the log is
        // checked.
        _engine.Loop.Step(5, PumpedEngine.Frame);
        Assert.True(_log.Raised(HostEvents.UnknownTag, "No TcpClient Tag ghost"), operation + " logged nothing");
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains("called back"));
    }

    [Fact]
    public void A_port_that_is_not_a_number_is_logged_and_registers_nothing()
    {
        Start("bad", Args("example:abc"));
        Assert.True(_log.Raised(HostEvents.InvalidPort, "Invalid port : abc"));
        // Start only logs this mistake and does not throw, so the unknown-tag entry from Stop is
        // the proof that "bad" was never registered.
        PelmoraFrame_Launcher.Stop("bad");
        Assert.True(_log.Raised(HostEvents.UnknownTag, "No TcpClient Tag bad"));
    }

    [Theory]
    [InlineData("5001")]
    [InlineData("")]
    [InlineData(":")]
    [InlineData("::")]
    public void A_connection_string_without_host_or_port_parts_is_an_error_for_the_script(string connection)
    {
        // Unlike a port that is not a number, these throw. Split at the last ":", "::" leaves the
        // host ":" and an empty port, while "5001" has no separator at all.
        Assert.Throws<ArgumentException>(() => Start("broken", Args(connection)));
        PelmoraFrame_Launcher.Stop("broken");
        Assert.True(_log.Has(LogType.Error, "No TcpClient Tag broken"));
    }

    [Fact]
    public void Args_left_as_made_reach_the_hosts_default_server_and_come_back_by_themselves_after_it_returns()
    {
        var server = KeptPorts.Serve(port => Serve(IPAddress.Loopback, port));
        var port = server.LocalEndPoints[0].Port;
        // The default is static and outlives the test, so it is put back in the finally block. It
        // has to be set before the args are made and used below.
        var saved = PelmoraFrame_LauncherArgs.DefaultConnectionStr;
        // What run --server (or the demo server ./pelmora run starts) sets for the whole host.
        PelmoraFrame_LauncherArgs.DefaultConnectionStr = $"127.0.0.1:{port}";
        try
        {
            var trigger = Start("game", new PelmoraFrame_LauncherArgs());
            AwaitEvent(trigger, "OnOpen");
            server.Stop();
            AwaitEvent(trigger, "OnClose");
            Serve(IPAddress.Loopback, port);
            AwaitEvent(trigger, "OnOpen", 2);
        }
        finally { PelmoraFrame_LauncherArgs.DefaultConnectionStr = saved; }
    }

    [Theory]
    [InlineData("::1", true)]
    [InlineData("127.0.0.1", false)]
    public void IsIpv6Network_tells_the_family_of_the_first_address(string host, bool expected) =>
        Assert.Equal(expected, PelmoraFrame_Launcher.IsIpv6Network(host));

    // A loopback port that was free a moment ago and has no listener now: connecting there is refused.
    private static int RefusingPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The port is read before `using` closes the socket. The probe is bound but never listens.
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
