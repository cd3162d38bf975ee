// Request round trips between library clients and the demo server in this same process (on the same loop
// thread), against a raw socket ping-pong of the same frame sizes. CrossProcessBench measures them apart.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ioframework;
using Pelmora.Tools.Server;
using Enumerable = System.Linq.Enumerable;

namespace Pelmora.Bench.Net;

// The network client, not the device facade of the same name in the global namespace.
using Client = ioframework.Client;

/// <summary>
/// Measures what the library adds to a request round trip by running one workload through two paths
/// and printing their ratio. Run starts both servers, then for each load alternates Library, which
/// drives clients against DemoServer, with Raw, which drives plain sockets against RawEchoServer.
/// Both paths keep a fixed number of requests outstanding: a response triggers the next request
/// until the deadline, then the remaining ones drain. Both collect latencies in Stopwatch ticks,
/// one list per client, and pass them to Summarise. Median then reduces the turns to the figures
/// printed through NetBench.Row.
/// </summary>
internal static class RoundTripBench
{
    /// <summary>
    /// Applies to one call of Library or Raw, so the three cases at three turns and two sides take
    /// about 18 s of measuring.
    /// </summary>
    private static readonly TimeSpan s_duration = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Odd, so that Median has a true middle run: with 3 runs it takes index 1 of the sorted
    /// values.
    /// </summary>
    private const int Turns = 3;

    // An echo request of 64 payload bytes: the response carries the same payload.
    private static readonly byte[] s_payload = Encoding.UTF8.GetBytes("{\"cmd\":\"echo\",\"pad\":\"" + new string('x', 64 - 24) + "\"}");

    // On the wire: request frame = 2 + 1 + 1 + 2 + payload, response frame = that + 2 (error number).
    private static int RequestFrame => 2 + 1 + 1 + 2 + s_payload.Length;
    /// <summary>
    /// Raw reads exactly this many bytes per answer, so it must match what RawEchoServer sends; Run
    /// passes the difference between the two frame sizes as the server's growth to keep them in
    /// step.
    /// </summary>
    private static int ResponseFrame => RequestFrame + 2;

    private sealed record Figures(double PerSecond, double P50Us, double P99Us);

    public static void Run()
    {
        Console.WriteLine($"round trips in this process (the clients and the demo server on one loop thread): {s_payload.Length}-byte echo requests on loopback, {Turns} turns of {s_duration.TotalSeconds:N0} s per case, medians");
        // The server's and the clients' notices would drown the figures.
        var log = Logger.Ins;
        // Replaces a process-wide logger, so the previous one is kept and put back once the cases
        // are done.
        Logger.Ins = new QuietLog();
        using var raw = new RawEchoServer(ResponseFrame - RequestFrame);
        // Port 0 lets the system pick a free port, which is why the real one is read back only
        // after Start.
        using var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, 0) });
        server.Start();
        var port = server.LocalEndPoints[0].Port;

        // Warm both paths up so neither pays for the JIT in its figures.
        Library(port, 1, 4, TimeSpan.FromMilliseconds(300));
        Raw(raw.Port, 1, 4, TimeSpan.FromMilliseconds(300));

        // One request at a time shows bare latency, 64 on one connection shows throughput, and 32
        // x 64 keeps 2,048 requests outstanding.
        foreach (var (clients, inFlight) in new[] { (1, 1), (1, 64), (32, 64) })
        {
            // Library and baseline take turns, three times each, and each reports its median run: this
            // machine's speed drifts, and turns keep the drift from falling on one side only.
            var libRuns = new List<Figures>();
            var rawRuns = new List<Figures>();
            for (var turn = 0; turn < Turns; turn++)
            {
                libRuns.Add(Library(port, clients, inFlight, s_duration));
                rawRuns.Add(Raw(raw.Port, clients, inFlight, s_duration));
            }
            var lib = Median(libRuns);
            var baseline = Median(rawRuns);
            var label = $"{clients} client(s) x {inFlight} in flight";
            // For requests/s a higher ratio is better, for the latency rows below a lower one;
            // goals are attached only to the case that isolates the figure.
            NetBench.Row(label + ": requests/s", lib.PerSecond, baseline.PerSecond, "req/s", (clients, inFlight) == (1, 64) ? "goal >= 0.50x" : "");
            NetBench.Row(label + ": p50 latency", lib.P50Us, baseline.P50Us, "us", (clients, inFlight) == (1, 1) ? "goal <= 2.00x" : "");
            NetBench.Row(label + ": p99 latency", lib.P99Us, baseline.P99Us, "us", "");
        }
        server.Stop();
        Logger.Ins = log;
    }

    /// <summary>
    /// Each figure is sorted on its own, so the result may combine the throughput of one turn with
    /// a percentile of another.
    /// </summary>
    private static Figures Median(List<Figures> runs) => new(
        runs.Select(r => r.PerSecond).Order().ElementAt(runs.Count / 2),
        runs.Select(r => r.P50Us).Order().ElementAt(runs.Count / 2),
        runs.Select(r => r.P99Us).Order().ElementAt(runs.Count / 2));

    private static Figures Summarise(List<long>[] latencies, long requests, TimeSpan elapsed)
    {
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Picks the sample at rank q without interpolation: with 200 samples, q = 0.99 gives index
        // 198, the second largest. The clamp keeps the index inside the array, and an empty run
        // gives 0.
        double Us(double q) => all.Length == 0 ? 0 : all[(int)Math.Min(all.Length - 1, q * all.Length)] * 1e6 / Stopwatch.Frequency;
        return new Figures(requests / elapsed.TotalSeconds, Us(0.50), Us(0.99));
    }

    /// <summary>Library clients keeping <paramref name="inFlight"/> requests each outstanding until the time is up.</summary>
    private static Figures Library(int port, int clients, int inFlight, TimeSpan duration)
    {
        // Counts opened sessions; the timed part must not begin before it reaches zero, since the
        // requests are issued on each client's Session.
        var connected = new CountdownEvent(clients);
        var opened = new OpenCounter(connected);
        var list = Enumerable.Range(0, clients).Select(_ => new Client(new Client.Config
        {
            Host = "127.0.0.1",
            Port = port,
            AutoReconnectEnabled = false,
            Dispatcher = opened,
        })).ToList();
        Loop.Ins.Perform(() => list.ForEach(c => c.Start()));
        if (!connected.Wait(5000)) throw new TimeoutException("the benchmark clients did not connect");

        // Room for 65,536 samples up front keeps list growth out of shorter runs.
        var latencies = Enumerable.Range(0, clients).Select(_ => new List<long>(1 << 16)).ToArray();
        // One count per request chain, not per request: a chain signals once, when its first
        // response at or after the deadline arrives.
        var outstanding = new CountdownEvent(clients * inFlight);
        long completed = 0;
        var watch = Stopwatch.StartNew();
        // Kept in Stopwatch ticks so that callbacks can compare it directly with their own
        // timestamp.
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        Loop.Ins.Perform(() =>
        {
            for (var c = 0; c < clients; c++)
            {
                var session = list[c].Session!;
                var record = latencies[c];
                for (var i = 0; i < inFlight; i++) Issue(session, record);
            }
        });

        // Starts one link of a chain. The send time is a local captured by the callback, so a
        // response is matched to its own request without a queue. The list and the counter are
        // updated without locks, which relies on the callbacks running one at a time on the loop
        // thread.
        void Issue(Session session, List<long> record)
        {
            var sent = Stopwatch.GetTimestamp();
            session.Request(s_payload, result =>
            {
                var now = Stopwatch.GetTimestamp();
                if (result.Err != 0) throw new InvalidOperationException("echo failed with " + result.Err);
                record.Add(now - sent);
                completed++;
                if (now < deadline) Issue(session, record);
                else outstanding.Signal();
            });
        }

        // The extra 30 s lets requests sent just before the deadline finish. They are counted, and
        // the elapsed time read afterwards includes this drain, so the rate stays consistent.
        if (!outstanding.Wait(duration + TimeSpan.FromSeconds(30))) throw new TimeoutException("requests did not finish");
        var elapsed = watch.Elapsed;
        using var stopped = new ManualResetEventSlim();
        // Stopping is handed to the loop as starting was, and waited for so that these clients do
        // not overlap the next turn.
        Loop.Ins.Perform(() => { list.ForEach(c => c.Stop()); stopped.Set(); });
        stopped.Wait(5000);
        return Summarise(latencies, Interlocked.Read(ref completed), elapsed);
    }

    private sealed class OpenCounter(CountdownEvent connected) : DefaultDispatcher
    {
        /// <summary>
        /// Signalling a countdown already at zero throws, so a client may open only once per run;
        /// automatic reconnection is turned off in the configuration.
        /// </summary>
        public override void OnOpen(Session session) => connected.Signal();
        public override void OnClose(Session session, SessionCloseReason reason) { }
        public override void OnError(string message) => Console.Error.WriteLine("bench client: " + message);
    }

    /// <summary>Raw sockets with one thread per client writing request frames and reading response frames.</summary>
    private static Figures Raw(int port, int clients, int inFlight, TimeSpan duration)
    {
        var latencies = Enumerable.Range(0, clients).Select(_ => new List<long>(1 << 16)).ToArray();
        long completed = 0;
        var request = new byte[RequestFrame];
        // Only the low byte of the length prefix is written, so the frame after its two prefix
        // bytes must stay below 256 bytes. The rest is left zero, as the raw server looks at
        // nothing but the length.
        request[0] = (byte)(RequestFrame - 2);
        // The extra participant is the calling thread: no client sends, and the watch does not
        // start, until all of them have connected.
        var start = new Barrier(clients + 1);
        var watch = new Stopwatch();
        var threads = Enumerable.Range(0, clients).Select(c => new Thread(() =>
        {
            // NoDelay turns off Nagle's algorithm, which could otherwise hold small frames back
            // and inflate the baseline's latency.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(IPAddress.Loopback, port);
            using var stream = new NetworkStream(socket);
            var response = new byte[ResponseFrame];
            // Send times in order. One server thread answers a connection's frames in sequence and
            // TCP keeps their order, so the oldest entry belongs to the next response.
            var sent = new Queue<long>();
            start.SignalAndWait();
            var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            for (var i = 0; i < inFlight; i++)
            {
                sent.Enqueue(Stopwatch.GetTimestamp());
                stream.Write(request);
            }
            while (sent.Count > 0)
            {
                stream.ReadExactly(response);
                var now = Stopwatch.GetTimestamp();
                latencies[c].Add(now - sent.Dequeue());
                // Shared by all client threads, hence interlocked; the latency lists need no lock
                // because each thread writes only its own.
                Interlocked.Increment(ref completed);
                // Past the deadline nothing new is sent, and the loop goes on reading until the
                // queue is empty.
                if (now >= deadline) continue;
                sent.Enqueue(Stopwatch.GetTimestamp());
                stream.Write(request);
            }
        })
        { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        start.SignalAndWait();
        watch.Start();
        threads.ForEach(t => t.Join());
        return Summarise(latencies, Interlocked.Read(ref completed), watch.Elapsed);
    }

    /// <summary>Answers each frame with a frame <paramref name="grow"/> bytes longer, one thread per connection.</summary>
    private sealed class RawEchoServer : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly int _grow;

        public RawEchoServer(int grow)
        {
            _grow = grow;
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(128);
            // Started last, so the growth is set and the socket is listening before the thread
            // accepts, and Port is valid once the constructor returns.
            new Thread(Accept) { IsBackground = true }.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

        private void Accept()
        {
            while (true)
            {
                Socket socket;
                // Disposing the listener makes the blocked Accept throw, which is how this thread
                // ends.
                try { socket = _listener.Accept(); }
                catch (Exception) { return; }
                socket.NoDelay = true;
                new Thread(() => Serve(socket)) { IsBackground = true }.Start();
            }
        }

        private void Serve(Socket socket)
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            var header = new byte[2];
            var body = new byte[8192];
            try
            {
                while (true)
                {
                    stream.ReadExactly(header);
                    // Little-endian length that excludes the two prefix bytes: 2C 01 is 300. With
                    // a growth of 2 the answer's prefix becomes 2E 01 (302) and the whole frame
                    // 304 bytes.
                    var length = header[0] | header[1] << 8;
                    // A length above the 8,192-byte body buffer throws here and ends the
                    // connection.
                    stream.ReadExactly(body, 0, length);
                    var answer = length + _grow;
                    header[0] = (byte)answer;
                    header[1] = (byte)(answer >> 8);
                    // Header and body in one write, as a gather-send would put them on the wire.
                    var frame = new byte[2 + answer];
                    // The added bytes at the end of the new array stay zero; Raw only counts them.
                    header.CopyTo(frame, 0);
                    Array.Copy(body, 0, frame, 2, length);
                    stream.Write(frame);
                }
            }
            catch (Exception)
            {
                // The client went away: this connection is done.
            }
        }

        public void Dispose() => _listener.Dispose();
    }
}
