// The bridge as scripts see it: the lua command's state reaches the demo server through IO.Launcher, and the
// callbacks run on the main thread with byte strings that keep zeros.
using System.Net;
using System.Net.Sockets;
using IO;
using LuaFramework;
using Pelmora.Tools.Server;

namespace Host.Tests.ScriptNet;

[Collection(BridgeCollection.Name)]
public sealed class LuaBridgeTests
{
    // The runs below end once the script has seen what the test waits for (at the latest after 20 s of frames),
    // so a busy machine slows them down instead of cutting them short.
    private static Func<string, bool> Holds(string condition) =>
        _ => LuaManager.inst?.lua?.DoString("return " + condition, "=until") is [true];

    // The runner starts its own engine, so the engine log is read where it is echoed: standard error. The run
    // ends once `until` holds, given the log so far.
    private static (int Exit, string Log) Run(string script, string chunkName, Func<string, bool> until)
    {
        var log = new StringWriter();
        var standardError = Console.Error;
        Console.SetError(log);
        try
        {
            var exit = LuaRunner.Run(System.Text.Encoding.UTF8.GetBytes(script), chunkName, frames: 1200, log,
                until: () => until(log.ToString()));
            return (exit, log.ToString());
        }
        finally { Console.SetError(standardError); }
    }

    [Fact]
    public void A_script_starts_a_client_requests_with_a_byte_string_and_hears_its_events_past_a_failing_callback()
    {
        using var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, 0) });
        server.Start();
        var port = server.LocalEndPoints[0].Port;
        var script = $$"""
            events, answers = {}, {}
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = "127.0.0.1:{{port}}"
            assert(IO.PelmoraFrame_Launcher == nil and IO.UiLoop.Ins ~= nil)
            IO.Launcher.Start("lua", args, function(name, arg, bytes)
                events[#events + 1] = name .. ":" .. arg .. ":" .. #bytes
                if name == "OnOpen" then
                    IO.Launcher.Lag("lua", function(ms)
                        lagged = ms < 2147483647
                        error("lag handler broke")
                    end)
                    IO.Launcher.Request("lua", '{"cmd":"echo","z":"\\u0000"}', function(err, data)
                        answers[#answers + 1] = err .. ":" .. data
                        IO.Launcher.Push("lua", "a\0b")
                    end)
                end
            end)
            """;
        try
        {
            var (exit, log) = Run(script, "=bridge", Holds("answers[1] ~= nil and events[2] ~= nil and lagged ~= nil"));
            // A script error in a network callback is logged with its traceback and the pump goes on; the run
            // still fails, so a game team's CI sees it.
            Assert.True(exit == 1, log);
            Assert.Matches(@"lag handler broke[\s\S]*stack traceback", log);
            var seen = LuaManager.inst!.lua!.DoString("return answers[1], events[1], events[2], lagged", "=check");
            Assert.Equal(new object?[] { "0:{\"cmd\":\"echo\",\"z\":\"\\u0000\"}", "OnOpen:0:0", "OnPush:0:3", true }, seen);
        }
        finally
        {
            PelmoraFrame_Launcher.StopAll();
        }
    }

    [Fact]
    public void A_script_logger_picks_the_text_object_or_format_form_by_its_arguments_and_writes_at_the_next_pass()
    {
        var script = """
            local log = IO.EngineLogger.New()
            log:Warn("moves {0} of {1}", "three", 12)
            log:Info("plain words")
            log:Error(42)
            log:Fatal("fatal {0}", true)
            log:Startup() log:Shutdown()
            """;
        var (exit, log) = Run(script, "=logger", log => log.Contains("error: fatal True"));
        Assert.Equal(0, exit);
        var lines = log.Split('\n').Select(l => l.TrimEnd()).ToList();
        // Other lines of the run (tick-stamped host lines among them) may hold the same words or digits, so
        // only whole lines are picked out; their order and count still show one entry per call.
        var expected = new[] { "warning: moves three of 12", "plain words", "error: 42", "error: fatal True" };
        Assert.Equal(expected, lines.Where(expected.Contains));
    }

    [Fact]
    public void A_peers_bad_frames_cost_it_its_session_but_do_not_fail_the_run()
    {
        // A raw peer: a response too short to decode, then a frame of length 0.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        // A thread of its own rather than a task: the test waits for it with a time limit, and a listener closed
        // under it (the test failed early) ends it quietly instead of taking the process down.
        var peer = new Thread(() =>
        {
            try
            {
                using var socket = listener.Accept();
                socket.Send(new byte[] { 0x04, 0x00, 0x01, 0x02, 0x01, 0x00, 0x00, 0x00 });
                socket.ReceiveTimeout = 5000;
                while (socket.Receive(new byte[64]) > 0) { }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        })
        { IsBackground = true };
        peer.Start();
        var script = $$"""
            events = {}
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = "127.0.0.1:{{((IPEndPoint)listener.LocalEndPoint!).Port}}"
            args.AutoReconnectEnabled = false
            IO.Launcher.Start("bad", args, function(name, arg) events[#events + 1] = name .. ":" .. arg end)
            """;
        try
        {
            var (exit, log) = Run(script, "=badpeer", Holds("events[2] ~= nil"));
            Assert.True(exit == 0, log);
            Assert.Equal(new object?[] { "OnOpen:0", "OnClose:PackError", null },
                LuaManager.inst!.lua!.DoString("return events[1], events[2], events[3]", "=check"));
            Assert.DoesNotContain("exception:", log);
            Assert.DoesNotContain("   at ", log);
            Assert.True(peer.Join(5000), "the session never ended the peer's connection");
        }
        finally
        {
            PelmoraFrame_Launcher.StopAll();
        }
    }
}
