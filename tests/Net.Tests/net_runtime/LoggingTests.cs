// The default logger's line formats and the traffic monitor's report.
using ioframework;
using Monitor = ioframework.Monitor;

namespace Net.Tests.net_runtime;

public class LoggingTests
{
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
    public void EveryLevelWritesTheSameUnprefixedLines(string level)
    {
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
        Assert.Equal("left {0} alone" + nl, Written(l => format(l, "left {0} alone", null)));
    }

    [Fact]
    public void ObjectAndTextFormsAndShutdownWriteAsExpected()
    {
        var nl = Environment.NewLine;
        Assert.Equal("42" + nl + "text" + nl, Written(l => { l.Info((object)42); l.Warn("text"); l.Shutdown(); }));
    }

    [Fact]
    public void ExceptionsPreferTheInnerMessageAndKeepTheOuterStackTrace()
    {
        Exception Thrown(Exception e) { try { throw e; } catch (Exception caught) { return caught; } }
        var withInner = Thrown(new InvalidOperationException("outer", new ArgumentException("inner")));
        var plain = Thrown(new InvalidOperationException("own"));
        Assert.Equal($"Step:inner:{withInner.StackTrace}{Environment.NewLine}", Written(l => l.Exception("Step", withInner)));
        Assert.Equal($"Step:own:{plain.StackTrace}{Environment.NewLine}", Written(l => l.Exception("Step", plain)));
    }

    [Fact]
    public void DumpReportsTheRatesAndResetsTheCounters()
    {
        var loop = new ManualLoop();
        var monitor = new Monitor(loop.Loop);
        for (var i = 0; i < 7; i++) monitor.IncWroted();
        for (var i = 0; i < 12; i++) monitor.IncReaded();
        monitor.Dump();
        Assert.Contains("INFO Write : 1/s Read : 2/s Jobs : 0", LogCapture.Snapshot());
        Assert.Equal((0, 0), (monitor.Wroted, monitor.Readed));
    }

    [Fact]
    public void TheMonitorReportsEveryFiveSecondsOnceStartedUntilStopped()
    {
        var loop = new ManualLoop();
        var monitor = new Monitor(loop.Loop);
        monitor.Start();
        for (var i = 0; i < 5000; i++) monitor.IncReaded();
        loop.AdvanceTo(5000);
        Assert.Equal(0, monitor.Readed);
        monitor.Stop();
        monitor.IncReaded();
        loop.AdvanceTo(20000);
        Assert.Equal(1, monitor.Readed);
    }
}
