// The library's side of a cross-process run: one network client keeping a number of echo requests in flight,
// each request's callback issuing the next. The callbacks are made once per slot, so what the process
// allocates while it runs is the library's own.
using System.Diagnostics;
using System.Text;
using ioframework;

namespace Pelmora.Bench.Net.Processes;

// The network client, not the device facade of the same name in the global namespace.
using Client = ioframework.Client;

internal sealed class LibraryClient : IBenchClient
{
    // An echo request of 63 payload bytes: 69 bytes on the wire, its answer 71.
    internal static readonly byte[] Payload = Encoding.UTF8.GetBytes("{\"cmd\":\"echo\",\"pad\":\"" + new string('x', 40) + "\"}");

    private readonly Client _client;
    private readonly int _inFlight;

    public LibraryClient(int port, int inFlight)
    {
        _inFlight = inFlight;
        Logger.Ins = new QuietLog();
        LoopThread.EnsureStarted();
        using var opened = new ManualResetEventSlim();
        _client = new Client(new Client.Config
        {
            Host = "127.0.0.1",
            Port = port,
            AutoReconnectEnabled = false,
            Dispatcher = new OpenSignal(opened),
        });
        Loop.Ins.Perform(_client.Start);
        if (!opened.Wait(5000)) throw new TimeoutException($"the library client did not connect to 127.0.0.1:{port}");
    }

    public long Run(TimeSpan duration, LatencyHistogram? latencies)
    {
        var run = new RunState(Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency), latencies, _inFlight);
        var slots = new Slot[_inFlight];
        for (var i = 0; i < slots.Length; i++) slots[i] = new Slot(run);
        Loop.Ins.Perform(() =>
        {
            foreach (var slot in slots) slot.Issue(_client.Session!);
        });
        if (!run.Done.Wait(duration + TimeSpan.FromSeconds(30))) throw new TimeoutException("the library's requests did not come back");
        return run.Completed;
    }

    public void Dispose()
    {
        using var stopped = new ManualResetEventSlim();
        Loop.Ins.Perform(() => { _client.Stop(); stopped.Set(); });
        stopped.Wait(5000);
    }

    // Touched on the loop thread only, apart from Done.
    private sealed class RunState(long deadline, LatencyHistogram? latencies, int inFlight)
    {
        public readonly long Deadline = deadline;
        public readonly LatencyHistogram? Latencies = latencies;
        public readonly ManualResetEventSlim Done = new();
        public long Completed;
        private int _outstanding = inFlight;

        public void Retire()
        {
            if (--_outstanding == 0) Done.Set();
        }
    }

    private sealed class Slot
    {
        private readonly RunState _run;
        private readonly Action<Result> _answered;
        private Session? _session;
        private long _sent;

        public Slot(RunState run)
        {
            _run = run;
            _answered = Answered;
        }

        public void Issue(Session session)
        {
            _session = session;
            _sent = Stopwatch.GetTimestamp();
            session.Request(Payload, _answered);
        }

        private void Answered(Result result)
        {
            var now = Stopwatch.GetTimestamp();
            if (result.Err != 0) throw new InvalidOperationException("echo failed with " + result.Err);
            _run.Latencies?.Add(now - _sent);
            _run.Completed++;
            if (now < _run.Deadline) Issue(_session!);
            else _run.Retire();
        }
    }

    private sealed class OpenSignal(ManualResetEventSlim opened) : DefaultDispatcher
    {
        public override void OnOpen(Session session) => opened.Set();
        public override void OnClose(Session session, SessionCloseReason reason) { }
        public override void OnError(string message) => Console.Error.WriteLine("bench client: " + message);
    }
}
