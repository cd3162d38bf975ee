// `bench bridge`: requests from Lua through IO.Launcher to the in-process demo server with 64 in flight, against
// the same requests from C# through ioframework.Client directly, in the same run. The pump's interval bounds the
// Lua figures by design, so they are measured with the pump as the host's first scene sets it (a pass every
// frame) and at the pump's default interval, with frames paced at 60 fps as in the window, and once unpaced.
using System.Diagnostics;
using System.Net;
using System.Text;
using Engine;
using IO;
using ioframework;
using LuaFramework;
using Pelmora.Tools.Server;

namespace Pelmora.Bench.Bridge;

// The network client, not the device facade of the same name in the global namespace.
using Client = ioframework.Client;

public static class BridgeBench
{
    private const int InFlight = 64;
    private const double Seconds = 3;
    private const int FrameRate = 60;
    private static readonly byte[] s_payload = Encoding.UTF8.GetBytes("""{"cmd":"echo","pad":"0123456789abcdef"}""");

    private readonly record struct Figures(double PerSecond, double P50Ms, double P99Ms)
    {
        public override string ToString() => $"{PerSecond,10:F0} req/s   p50 {P50Ms,8:F2} ms   p99 {P99Ms,8:F2} ms";
    }

    public static int Run()
    {
        using var server = new DemoServer(new[] { new IPEndPoint(IPAddress.Loopback, 0) });
        server.Start();
        var connection = $"127.0.0.1:{server.LocalEndPoints[0].Port}";

        // The Lua runs go first: they route the network log to the (silenced) engine log, so connection notices
        // of the baseline do not land between the figures either.
        EngineLog.EchoToStandardError = false;
        var host = ThroughLua(connection, FirstScene.PumpInterval);
        var atDefault = ThroughLua(connection, UiLoop.DefaultDispatchInterval);
        // No frame pacing: what the path itself (pump, binding, Lua) costs.
        var unbound = ThroughLua(connection, FirstScene.PumpInterval, paced: false);
        var baseline = Direct(server.LocalEndPoints[0].Port);

        Console.WriteLine($"bridge: {InFlight} requests in flight, {Seconds} s each, echo of {s_payload.Length} bytes on loopback; p50 from the Lua call to the Lua callback");
        Console.WriteLine($"  baseline  C# ioframework.Client        {baseline}");
        Report("Lua IO.Launcher, the host's pump", host, baseline);
        var goal = 1000.0 / FrameRate + 2 * baseline.P50Ms;
        Console.WriteLine(FormattableString.Invariant($"    goal: p50 <= one frame + 2x the client's p50 = {goal:F2} ms: {(host.P50Ms <= goal ? "met" : "not met")}"));
        Report("Lua, pump at its 0.2 s default", atDefault, baseline);
        Report("Lua, the host's pump, unpaced ", unbound, baseline);
        Console.WriteLine($"  (Lua frames paced at {FrameRate} fps, as in the window, unless unpaced; the host's first scene runs a pump pass every frame)");
        return 0;
    }

    private static void Report(string name, Figures lua, Figures baseline) =>
        Console.WriteLine($"  {name}  {lua}   throughput x{lua.PerSecond / baseline.PerSecond:F3}, p50 x{lua.P50Ms / baseline.P50Ms:F1}");

    // The same traffic straight on the client, callbacks on the loop thread: the limit of the transport itself.
    private static Figures Direct(int port)
    {
        var opened = new ManualResetEventSlim();
        var client = new Client(new Client.Config { Host = "127.0.0.1", Port = port, Dispatcher = new OpenSignal(opened) });
        client.Start();
        if (!opened.Wait(5000)) throw new InvalidOperationException("the baseline client did not connect");

        var latencies = new List<double>();
        var stop = false;
        var done = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        void One()
        {
            var start = clock.Elapsed.TotalMilliseconds;
            client.Session!.Request(s_payload, _ =>
            {
                latencies.Add(clock.Elapsed.TotalMilliseconds - start);
                if (!stop) One();
            });
        }
        Loop.Ins.Perform(() => { for (var i = 0; i < InFlight; i++) One(); });
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        double elapsed = 0;
        var count = 0;
        Loop.Ins.Perform(() => { stop = true; elapsed = clock.Elapsed.TotalSeconds; count = latencies.Count; done.Set(); });
        done.Wait();
        Loop.Ins.Perform(client.Stop);
        return Summarise(count / elapsed, latencies.Take(count).ToList());
    }

    // The Lua state of the lua command with a pump of the given interval, frames paced as in the window.
    private static Figures ThroughLua(string connection, float interval, bool paced = true)
    {
        var loop = EngineLoop.StartHeadless();
        var host = new SceneObject("bridge bench");
        host.AddComponent<UiLoop>().DispatchInterval = interval;
        var manager = host.AddComponent<LuaManager>();
        var lua = manager.lua!;
        lua.DoString(AliasScript.Build(lua, HostBindings.EngineAndSystemNames), "alias");
        lua.Start();
        lua.DoString($$"""
            local gettime = require("socket.core").gettime
            bench = { done = 0, latencies = {} }
            local payload = '{{Encoding.UTF8.GetString(s_payload)}}'
            local function one()
                local start = gettime()
                IO.Launcher.Request("bench", payload, function(err, data)
                    bench.done = bench.done + 1
                    bench.latencies[bench.done] = (gettime() - start) * 1000
                    if not bench.stop then one() end
                end)
            end
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = "{{connection}}"
            IO.Launcher.Start("bench", args, function(name)
                if name == "OnOpen" and not bench.started then
                    bench.started = gettime()
                    for _ = 1, {{InFlight}} do one() end
                end
            end)
            """, "=bridge bench");

        var frame = TimeSpan.FromSeconds(1.0 / FrameRate);
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        TimeSpan? startedAt = null;
        for (var frames = 1; startedAt == null || (clock.Elapsed - startedAt.Value).TotalSeconds < Seconds; frames++)
        {
            var now = clock.Elapsed;
            loop.Step((float)(now - last).TotalSeconds);
            last = now;
            if (startedAt == null && lua.DoString("return bench.started ~= nil", "=probe")[0] is true) startedAt = clock.Elapsed;
            if (startedAt == null && now.TotalSeconds > 10) throw new InvalidOperationException("the Lua client did not connect");
            var due = frame * frames - clock.Elapsed;
            if (paced && due > TimeSpan.Zero) Thread.Sleep(due);
        }
        var result = lua.DoString("""
            bench.stop = true
            local elapsed = require("socket.core").gettime() - bench.started
            local sorted = {}
            for i = 1, bench.done do sorted[i] = bench.latencies[i] end
            table.sort(sorted)
            return bench.done / elapsed, sorted[math.max(1, math.floor(#sorted * 0.5))], sorted[math.max(1, math.floor(#sorted * 0.99))]
            """, "=bridge figures");
        PelmoraFrame_Launcher.StopAll();
        return new Figures(Convert.ToDouble(result[0]), Convert.ToDouble(result[1]), Convert.ToDouble(result[2]));
    }

    private static Figures Summarise(double perSecond, List<double> latencies)
    {
        latencies.Sort();
        double At(double q) => latencies[Math.Clamp((int)(latencies.Count * q), 0, latencies.Count - 1)];
        return new Figures(perSecond, At(0.5), At(0.99));
    }

    private sealed class OpenSignal(ManualResetEventSlim opened) : DefaultDispatcher
    {
        public override void OnOpen(Session session) => opened.Set();
        public override void OnClose(Session session, SessionCloseReason reason) { }
    }
}
