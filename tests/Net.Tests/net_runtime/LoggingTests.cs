// The default logger's line formats and the traffic monitor's report.
using ioframework;
using Pelmora.Logging;
using Monitor = ioframework.Monitor;

namespace Net.Tests.net_runtime;

/// <summary>
/// Checks what logging produces, at three levels. DefaultLogger writes into a string that is
/// compared whole, line ends included. LogEvent entries go through a recording ILog, which shows
/// the operation each level ends up in, and badly shaped areas and names must be refused on
/// construction. The Monitor tests count reads and writes on a ManualLoop and look at the report
/// line and at the counters, which a report sets back to zero.
/// </summary>
public class LoggingTests
{
    /// <summary>
    /// Gives the callback a new logger over a new writer on each call, so the result holds only
    /// what that callback wrote.
    /// </summary>
    private static string Written(Action<ILog> write)
    {
        var text = new StringWriter();
        write(new DefaultLogger(text));
        return text.ToString();
    }

    [Theory]
    [InlineData("debug")]
    [InlineData("error")]
    [InlineData("fatal")]
    [InlineData("info")]
    [InlineData("warn")]
    public void Every_level_writes_the_same_unprefixed_lines(string level)
    {
        // The last arm serves "warn" but would also take an unknown name, so a level added to the
        // data needs an arm of its own. Each lambda hands on the array itself, so null arrives as
        // a missing argument list and not as one null argument.
        Action<ILog, string, object?[]?> format = level switch
        {
            "debug" => (l, f, a) => l.Debug(f, a),
            "error" => (l, f, a) => l.Error(f, a),
            "fatal" => (l, f, a) => l.Fatal(f, a),
            "info" => (l, f, a) => l.Info(f, a),
            _ => (l, f, a) => l.Warn(f, a),
        };
        var nl = Environment.NewLine;
        Assert.Equal("x 1 y" + nl, Written(l => format(l, "x {0} y", new object?[] { 1 })));
        // string.Format throws on a null argument array, so this text has to bypass formatting and
        // keep its {0}.
        Assert.Equal("left {0} alone" + nl, Written(l => format(l, "left {0} alone", null)));
    }

    [Fact]
    public void Object_and_text_forms_and_shutdown_write_as_expected()
    {
        var nl = Environment.NewLine;
        // Shutdown adds nothing: the expected text ends with the line of the warning.
        Assert.Equal("42" + nl + "text" + nl, Written(l => { l.Info((object)42); l.Warn("text"); l.Shutdown(); }));
    }

    [Fact]
    public void Exceptions_prefer_the_inner_message_and_keep_the_outer_stack_trace()
    {
        // An exception has a stack trace only once it has been thrown, so the helper throws and
        // catches it before it is logged.
        Exception Thrown(Exception e) { try { throw e; } catch (Exception caught) { return caught; } }
        var withInner = Thrown(new InvalidOperationException("outer", new ArgumentException("inner")));
        var plain = Thrown(new InvalidOperationException("own"));
        // The inner exception was never thrown and has no trace of its own, so the line joins the
        // inner message to the outer trace.
        Assert.Equal($"Step:inner:{withInner.StackTrace}{Environment.NewLine}", Written(l => l.Exception("Step", withInner)));
        Assert.Equal($"Step:own:{plain.StackTrace}{Environment.NewLine}", Written(l => l.Exception("Step", plain)));
    }

    [Fact]
    public void An_event_writes_its_tag_then_its_text_through_the_default_logger()
    {
        Exception Thrown(Exception e) { try { throw e; } catch (Exception caught) { return caught; } }
        var failure = Thrown(new InvalidOperationException("own"));
        var nl = Environment.NewLine;
        // The tag is the area, a space, the name and a colon. The event's own text follows, with
        // the 7 filled in.
        Assert.Equal("SESSION unknown-response: 7 not exist in request pool" + nl, Written(l => l.Write(NetEvents.UnknownResponse, 7)));
        Assert.Equal("SCHEDULER time-in-the-past: Attempt to invoke action before now!!!" + nl, Written(l => l.Write(NetEvents.TimeInThePast)));
        Assert.Equal($"SESSION dispatch-failed: Dispatch:own:{failure.StackTrace}{nl}", Written(l => l.Exception(NetEvents.DispatchFailed, failure)));
    }

    // Records which operation of the interface each entry went through.
    private sealed class OperationLog : ILog
    {
        /// <summary>
        /// Entries stay in call order, so a test can compare the whole list and notice an extra or
        /// missing call.
        /// </summary>
        public readonly List<string> Calls = new();
        private void Add(string operation, string text) => Calls.Add(operation + " " + text);
        /// <summary>
        /// Null arguments leave the format untouched. Any other array goes through string.Format,
        /// so a stray brace in the format makes the test throw.
        /// </summary>
        private static string Fill(string format, object?[]? args) => args == null ? format : string.Format(format, args);
        public void Debug(object message) => Add("Debug(object)", $"{message}");
        public void Debug(string message) => Add("Debug(text)", message);
        public void Debug(string format, params object?[]? args) => Add("Debug(format)", Fill(format, args));
        public void Error(object message) => Add("Error(object)", $"{message}");
        public void Error(string message) => Add("Error(text)", message);
        public void Error(string format, params object?[]? args) => Add("Error(format)", Fill(format, args));
        public void Fatal(object message) => Add("Fatal(object)", $"{message}");
        public void Fatal(string message) => Add("Fatal(text)", message);
        public void Fatal(string format, params object?[]? args) => Add("Fatal(format)", Fill(format, args));
        public void Info(object message) => Add("Info(object)", $"{message}");
        public void Info(string message) => Add("Info(text)", message);
        public void Info(string format, params object?[]? args) => Add("Info(format)", Fill(format, args));
        public void Warn(object message) => Add("Warn(object)", $"{message}");
        public void Warn(string message) => Add("Warn(text)", message);
        public void Warn(string format, params object?[]? args) => Add("Warn(format)", Fill(format, args));
        /// <summary>
        /// Keeps the message and drops the stack trace, so the expected text can be written out in
        /// full.
        /// </summary>
        public void Exception(string msg, Exception e) => Add("Exception", msg + ":" + e.Message);
        public void Shutdown() { }
    }

    [Theory]
    [InlineData(LogLevel.Warn, "Warn")]
    [InlineData(LogLevel.Error, "Error")]
    [InlineData(LogLevel.Fatal, "Fatal")]
    [InlineData(LogLevel.Exception, "Error")]    // an exception event written without its exception
    public void An_event_goes_through_the_operation_of_its_level(LogLevel level, string operation)
    {
        var log = new OperationLog();
        // OperationLog declares no Write, so the events are written through the interface. The
        // variable log is kept to read Calls afterwards.
        ILog logger = log;
        // The argument contains braces of its own. They must come out as {x}, whereas formatting
        // the finished text a second time would throw.
        logger.Write(new LogEvent("TEST", "with-args", level, "got {0}"), "{x}");
        // Without arguments the text is written as it stands: braces in it are not placeholders.
        logger.Write(new LogEvent("TEST", "plain", level, "no {args} here"));
        // Exception is reached whatever the level of the event. The 3 fills the event's text to
        // give "Step 3", and the recorder adds ":boom".
        logger.Exception(new LogEvent("TEST", "step", level, "Step {0}"), new InvalidOperationException("boom"), 3);
        Assert.Equal(new[]
        {
            $"{operation}(format) TEST with-args: got {{x}}",
            $"{operation}(text) TEST plain: no {{args}} here",
            "Exception TEST step: Step 3:boom",
        }, log.Calls);
    }

    /// <summary>
    /// The first and last rows pair a good name with a bad area, lower case or empty. The others
    /// pair a good area with a name that has a capital, a space, a leading hyphen or a doubled
    /// hyphen.
    /// </summary>
    [Theory]
    [InlineData("session", "fine")]
    [InlineData("SESSION", "Not-lower")]
    [InlineData("SESSION", "two words")]
    [InlineData("SESSION", "-leading")]
    [InlineData("SESSION", "double--hyphen")]
    [InlineData("", "fine")]
    public void An_area_or_name_out_of_shape_is_refused(string area, string name) =>
        Assert.Throws<ArgumentException>(() => new LogEvent(area, name, LogLevel.Warn, "text"));

    /// <summary>
    /// The clock is never advanced here, so the rates cannot come from elapsed time. Over the
    /// five-second reporting period 7 writes are 1.4 a second and 12 reads are 2.4, shown as 1 and
    /// 2.
    /// </summary>
    [Fact]
    public void Dump_reports_the_rates_and_resets_the_counters()
    {
        var loop = new ManualLoop();
        var monitor = new Monitor(loop.Loop);
        for (var i = 0; i < 7; i++) monitor.IncWroted();
        for (var i = 0; i < 12; i++) monitor.IncReaded();
        using var log = LogCapture.Start();
        Assert.Equal(new[] { "INFO Write : 1/s Read : 2/s Jobs : 0" }, log.During(monitor.Dump).Select(e => e.ToString()));
        Assert.Equal((0, 0), (monitor.Wroted, monitor.Readed));
    }

    [Fact]
    public void The_monitor_reports_every_five_seconds_once_started_until_stopped()
    {
        var loop = new ManualLoop();
        var monitor = new Monitor(loop.Loop);
        monitor.Start();
        for (var i = 0; i < 5000; i++) monitor.IncReaded();
        // The report falls due at 5000 and resets the counter, so a zero here proves that it ran.
        loop.AdvanceTo(5000);
        Assert.Equal(0, monitor.Readed);
        monitor.Stop();
        monitor.IncReaded();
        // These 15 seconds cover three more periods. The single read survives them, so no report
        // ran after Stop.
        loop.AdvanceTo(20000);
        Assert.Equal(1, monitor.Readed);
    }
}
