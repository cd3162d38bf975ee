// The engine-log logger: every level lands as the right engine entry, in order, written on the main thread only.
using Engine;
using IO;
using ioframework;

namespace Host.Tests.ScriptNet;

/// <summary>
/// Checks that the logger turns each call into one engine log entry of the right level, and that
/// nothing is written until the pump runs on the main thread. Each test starts an engine, attaches
/// a recorder, logs, confirms that its entries are still absent, then steps a few frames and reads
/// what arrived. The last test logs from a second thread to show that order is kept and that even
/// the formatting of arguments waits for the main thread.
/// </summary>
[Collection(BridgeCollection.Name)]
public sealed class EngineLoggerTests
{
    /// <summary>
    /// Shared by the table and the event test; both expect its message, "socket gone", in the log.
    /// </summary>
    private static readonly Exception s_failure = new InvalidOperationException("socket gone");

    /// <summary>
    /// Each row holds a label, the call, the expected engine level and the expected text. Fatal has
    /// no level of its own in the engine and lands as Error. The casts to object pick the object
    /// overload, which a string argument would otherwise pass by.
    /// </summary>
    public static TheoryData<string, Action<PelmoraFrame_EngineLogger>, LogType, string> Levels => new()
    {
        { "debug object", l => l.Debug((object)42), LogType.Log, "42" },
        { "debug text", l => l.Debug("hello"), LogType.Log, "hello" },
        { "debug format", l => l.Debug("{0}-{1}", 1, "b"), LogType.Log, "1-b" },
        { "info text", l => l.Info("traffic"), LogType.Log, "traffic" },
        { "info format", l => l.Info("Write : {0}/s", 3), LogType.Log, "Write : 3/s" },
        { "warn object", l => l.Warn((object)"careful"), LogType.Warning, "careful" },
        { "warn format", l => l.Warn("{0} not exist in request pool", 7), LogType.Warning, "7 not exist in request pool" },
        { "error text", l => l.Error("bad"), LogType.Error, "bad" },
        { "error format", l => l.Error("Timer exception, {0} : {1}", "x", "y"), LogType.Error, "Timer exception, x : y" },
        { "fatal text", l => l.Fatal("fatal words"), LogType.Error, "fatal words" },
        { "fatal format", l => l.Fatal("{0} : {1}", "boom", "at"), LogType.Error, "boom : at" },
        { "exception", l => l.Exception("Dispatch", s_failure), LogType.Exception, "socket gone" },
    };

    /// <summary>
    /// For exceptions the comparison skips everything up to the first ": ", so
    /// "InvalidOperationException: socket gone" is cut at index 25 + 2 and leaves "socket gone".
    /// Other levels must match in full.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_operation_becomes_one_engine_entry_of_its_level(string name, Action<PelmoraFrame_EngineLogger> call, LogType type, string text)
    {
        var engine = new PumpedEngine(interval: 0.1f);
        // A fresh engine drops the log listeners of the run before, so the recorder comes second.
        using var log = new LogRecorder();
        // The network library logs through the same process-wide logger, so only this call's entry is looked for.
        bool Written(LogRecorder.Entry e) =>
            e.Type == type && (type == LogType.Exception ? e.Text[(e.Text.IndexOf(": ") + 2)..] : e.Text) == text;

        call(new PelmoraFrame_EngineLogger());
        Assert.False(log.Entries.Any(Written), name + " was written before the pump ran");

        engine.Loop.Step(4, PumpedEngine.Frame);
        Assert.Single(log.Entries, Written);
        // The step name given to a plain Exception call does not appear in the entry; the event
        // form in the next test does show it.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("Dispatch"));
    }

    [Fact]
    public void An_event_keeps_its_tag_in_the_engine_log_and_an_exception_event_names_its_step()
    {
        var engine = new PumpedEngine(interval: 0.1f);
        using var log = new LogRecorder();
        ILog logger = new PelmoraFrame_EngineLogger();
        // The event itself supplies the tag, the level and the format, so the caller passes only
        // the 7.
        logger.Write(NetEvents.UnknownResponse, 7);
        logger.Exception(NetEvents.DispatchFailed, s_failure);
        Assert.DoesNotContain(log.Entries, e => e.Text.StartsWith("SESSION "));

        engine.Loop.Step(4, PumpedEngine.Frame);
        // Keeping only tagged lines leaves out whatever else the engine logs during these frames.
        var written = log.Entries.Where(e => e.Text.StartsWith("SESSION ")).Select(e => (e.Type, e.Text));
        Assert.Equal(new[]
        {
            (LogType.Warning, "SESSION unknown-response: 7 not exist in request pool"),
            (LogType.Exception, "SESSION dispatch-failed: Dispatch: InvalidOperationException: socket gone"),
        }, written);
    }

    [Fact]
    public void Messages_from_another_thread_arrive_in_order_in_one_pass_formatted_on_the_main_thread()
    {
        var engine = new PumpedEngine(interval: 0.1f);
        // A fresh engine drops the log listeners of the run before, so the recorder comes second.
        using var log = new LogRecorder();
        var mainThread = Environment.CurrentManagedThreadId;
        var probe = new ThreadProbe();
        var logger = new PelmoraFrame_EngineLogger();
        // Shutdown and Startup come after the messages on purpose: neither may drop what is
        // already queued.
        var network = new Thread(() =>
        {
            logger.Warn("first");
            logger.Fatal("second");
            logger.Info("third {0}", probe);
            logger.Shutdown();
            logger.Startup();
        });
        network.Start();
        // Joining first ensures that all three messages are queued before the main thread runs a
        // frame, and makes the probe's plain list readable here.
        Assert.True(network.Join(TimeSpan.FromSeconds(5)));
        // The probe has not been turned into text yet. An argument is therefore formatted as it
        // stands when the pump runs, not as it was when logged.
        Assert.Empty(probe.FormattedOn);

        engine.Loop.Step(4, PumpedEngine.Frame);
        var written = log.Entries.Where(e => e.Text is "first" or "second" or "third probe").ToList();
        Assert.Equal(new[] { (LogType.Warning, "first"), (LogType.Error, "second"), (LogType.Log, "third probe") },
            written.Select(e => (e.Type, e.Text)));
        Assert.All(written, e => Assert.Equal(mainThread, e.ThreadId));
        // One element means that the argument was formatted once only, and on the main thread.
        Assert.Equal(new[] { mainThread }, probe.FormattedOn);
    }

    private sealed class ThreadProbe
    {
        public readonly List<int> FormattedOn = new();

        /// <summary>
        /// Notes the calling thread on each conversion, which reveals where and how often the
        /// logger formats.
        /// </summary>
        public override string ToString()
        {
            FormattedOn.Add(Environment.CurrentManagedThreadId);
            return "probe";
        }
    }
}
