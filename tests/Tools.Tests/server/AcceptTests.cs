// The demo server's accept loop under failing accepts (injected, never by exhausting the machine's descriptors)
// and at its connection limit.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Net.Tests;
using Net.Tests.net_session;
using Pelmora.Tools.Server;

namespace Tools.Tests.server;

/// <summary>
/// Drives a DemoServer over real loopback sockets, with its accept and pause steps replaced where
/// failures are needed, and checks the limits and log throttling around it. A connection counts as
/// served once a pushed frame comes back, which the tests also use to know how far the accept loop
/// has got.
/// </summary>
public class AcceptTests
{
    private static Socket Connect(IPEndPoint endPoint)
    {
        // The receive timeout turns a reply that never comes into a failed test instead of a hang.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = Loopback.Timeout };
        socket.Connect(endPoint);
        return socket;
    }

    // A push echoed back shows the connection became a session the server serves.
    private static void AssertServed(Socket socket)
    {
        socket.Send(Loopback.Frame(0x00, 0x2A));
        Assert.Equal(new byte[] { 0x00, 0x2A }, Loopback.ReadMessage(socket));
    }

    private static void WaitForSessions(DemoServer server, int count)
    {
        // The server notices a closed connection in its own time, so the count is polled. The
        // assertion after the loop reports the actual count if time runs out.
        var until = Environment.TickCount64 + Loopback.Timeout;
        while (server.SessionCount != count && Environment.TickCount64 < until) Thread.Sleep(5);
        Assert.Equal(count, server.SessionCount);
    }

    [Fact]
    public void Failed_accepts_pause_longer_each_time_up_to_a_cap_log_once_and_serving_resumes_when_they_stop()
    {
        // Calls 0-29 fail, 30 and 31 accept, 32-34 fail, then every call accepts.
        var calls = -1;
        // The server's loop adds pauses while the test reads them, hence a concurrent queue.
        var pauses = new ConcurrentQueue<TimeSpan>();
        using var log = LogCapture.Start();
        Task<Socket> Accept(Socket listener)
        {
            // The counter starts at -1, so the first call gets number 0.
            var call = Interlocked.Increment(ref calls);
            return call < 30 || call is >= 32 and < 35
                ? Task.FromException<Socket>(new SocketException((int)SocketError.TooManyOpenSockets))
                : listener.AcceptAsync();
        }
        Task Pause(TimeSpan pause)
        {
            // The pause is recorded and ends at once, so the test checks the waiting times without
            // spending them.
            pauses.Enqueue(pause);
            return Task.CompletedTask;
        }
        using var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, 0) }, DemoServer.DefaultMaxConnections, Accept, Pause);
        server.Start();
        var endPoint = server.LocalEndPoints[0];

        // The connection waits in the listener's queue through the failures and is served after them.
        using (var first = Connect(endPoint)) AssertServed(first);
        // Thirty pauses for thirty failures: seven that double from 10 to 640 ms, then 23 at the
        // cap, as the next doubling, 1280, would exceed 1000.
        var ms = new[] { 10, 20, 40, 80, 160, 320, 640 }.Concat(Enumerable.Repeat(1000, 23));
        Assert.Equal(ms.Select(m => TimeSpan.FromMilliseconds(m)), pauses);

        // A later burst starts again from the shortest pause, and is not reported within the same few seconds.
        pauses.Clear();
        // Call 31 is already waiting when the first client is done and takes this one. Calls 32 to
        // 34 then fail, and call 35 takes the third client, so once that is served all three
        // pauses are in the queue.
        using (var second = Connect(endPoint)) AssertServed(second);
        using (var third = Connect(endPoint)) AssertServed(third);
        Assert.Equal(new[] { 10, 20, 40 }.Select(m => TimeSpan.FromMilliseconds(m)), pauses);

        var lines = log.Entries.Select(e => e.ToString()).Where(l => l.Contains($"on {endPoint} ")).ToArray();
        // 33 failures leave two lines. The first failure is reported at once with nothing held
        // back, and the recovery line gives the count of 30. The second burst falls within the
        // throttle's interval and adds neither a warning nor a recovery line.
        Assert.Equal(new[]
        {
            $"WARN server: accept on {endPoint} failed : {new SocketException((int)SocketError.TooManyOpenSockets).Message}; 0 more since the last report, retrying in 10 ms",
            $"INFO server: accepting on {endPoint} again after 30 failed accepts",
        }, lines);
    }

    [Fact]
    public void Past_the_connection_limit_a_peer_is_told_why_and_closed_and_room_is_made_when_one_leaves()
    {
        using var log = LogCapture.Start();
        using var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, 0) }, maxConnections: 2);
        server.Start();
        var endPoint = server.LocalEndPoints[0];
        using var a = Connect(endPoint);
        using var b = Connect(endPoint);
        // Connect returns as soon as the system completes the handshake, possibly before the
        // server has accepted. The echoes make sure both places are taken before the third client
        // tries.
        AssertServed(a);
        AssertServed(b);

        using (var refused = Connect(endPoint))
        {
            var notice = Loopback.ReadMessage(refused);
            Assert.Equal(0x00, notice[0]);
            // The notice is a zero byte followed by JSON, which names the limit so that the peer
            // can tell why it was closed.
            var body = JsonDocument.Parse(notice[1..]).RootElement;
            Assert.Equal(("server full", 2), (body.GetProperty("error").GetString(), body.GetProperty("maxConnections").GetInt32()));
            Assert.True(Loopback.SeesEnd(refused));
        }
        Assert.Equal(2, server.SessionCount);

        a.Close();
        // Until the server has seen the first client leave, a new connection would still be over
        // the limit and be refused.
        WaitForSessions(server, 1);
        using var c = Connect(endPoint);
        AssertServed(c);
        AssertServed(b);
        Assert.Single(log.Entries, e => e.ToString().StartsWith($"WARN server: refused a connection on {endPoint}: 2 are open"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("many")]
    public void A_connection_limit_below_one_or_not_a_number_is_refused(string value) =>
        Assert.Equal(2, ServerCommand.Run(new[] { "--listen", "127.0.0.1:0", "--max-connections", value }));

    [Fact]
    public void A_throttled_line_passes_once_per_interval_and_counts_what_it_held_back()
    {
        // The clock is a variable that moves on one second per turn, from 1000 to 12000 ms. The
        // line passes at 1000, is held back four times from 2000 to 5000, and passes at 6000, when
        // exactly five seconds have gone by. The same happens again up to 11000.
        long now = 1000;
        var throttle = new LogThrottle(TimeSpan.FromSeconds(5), () => now);
        var passed = new List<(long at, int held)>();
        for (var i = 0; i < 12; i++, now += 1000)
            if (throttle.TryPass(out var held)) passed.Add((now, held));
        Assert.Equal(new[] { (1000L, 0), (6000L, 4), (11000L, 4) }, passed);
    }

    /// <summary>
    /// The soft limit is the first of the two values. Both "unlimited" and a file without the open
    /// files line give null.
    /// </summary>
    [Theory]
    [InlineData("Max open files            1024                 1048576              files", 1024L)]
    [InlineData("Max open files            unlimited            unlimited            files", null)]
    [InlineData("Max processes             63455                63455                processes", null)]
    public void The_soft_descriptor_limit_is_read_from_the_limits_file(string line, long? soft) =>
        Assert.Equal(soft, DescriptorRoom.SoftLimit(new[] { "Limit                     Soft Limit           Hard Limit           Units", line }));
}
