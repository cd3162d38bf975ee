// Round trips across processes on loopback: the library's client in a process of its own against the demo
// server in another, beside a raw pair of processes (blocking sockets, TCP_NODELAY, the same frame sizes) that
// writes once per frame, and one that writes everything one read called for at once. The cases take turns
// so the machine's drifting speed falls on every side alike; each figure is the median of its turns.
using System.Globalization;

namespace Pelmora.Bench.Net.Processes;

internal static class CrossProcessBench
{
    private const double Seconds = 1;
    private const int Turns = 5;

    private sealed record Figures(double PerSecond, double P50Us, double P99Us, double ClientCpuUs, double ServerCpuUs, double BytesPerRequest)
    {
        public double CpuUs => ClientCpuUs + ServerCpuUs;
    }

    private sealed record Side(string Name, ChildProcess Server, int Port);

    public static void Run()
    {
        Console.WriteLine($"round trips across processes: {RawFrames.Request}-byte requests, {RawFrames.Answer}-byte answers on loopback, {Turns} turns of {Seconds:N1} s per case, medians");
        using var demo = new ChildProcess(false, "demo-server");
        using var rawFrame = new ChildProcess(true, "raw-server", "per-frame");
        using var rawBatch = new ChildProcess(true, "raw-server", "batched");
        var sides = new[]
        {
            new Side("library client + demo server", demo, demo.ListeningPort("server: listening on")),
            new Side("raw, one write per frame", rawFrame, rawFrame.ListeningPort("raw: listening on")),
            new Side("raw, one write per read", rawBatch, rawBatch.ListeningPort("raw: listening on")),
        };
        var seconds = Seconds.ToString(CultureInfo.InvariantCulture);
        string[] RoleOf(Side side, int inFlight) => side.Server == demo
            ? ["library-client", side.Port.ToString(), inFlight.ToString(), seconds]
            : ["raw-client", side.Server == rawBatch ? "batched" : "per-frame", side.Port.ToString(), inFlight.ToString(), seconds];

        foreach (var inFlight in new[] { 1, 64 })
        {
            var runs = sides.Select(_ => new List<Figures>()).ToArray();
            for (var turn = 0; turn < Turns; turn++)
                for (var s = 0; s < sides.Length; s++)
                    runs[s].Add(Once(sides[s].Server, RoleOf(sides[s], inFlight)));
            var medians = runs.Select(Median).ToArray();
            Print(inFlight, sides, medians);
        }
    }

    // One client process against a running server: the server's CPU is read from outside around the client's run.
    private static Figures Once(ChildProcess server, string[] clientRole)
    {
        using var client = new ChildProcess(true, clientRole);
        client.Expect("ready");
        var serverCpu = server.Cpu;
        client.Send("go");
        var result = client.Expect("result").Split(' ');
        var serverSeconds = (server.Cpu - serverCpu).TotalSeconds;
        double At(int i) => double.Parse(result[i], CultureInfo.InvariantCulture);
        var completed = At(1);
        return new Figures(completed / At(2), At(3), At(4), At(5) / completed * 1e6, serverSeconds / completed * 1e6, At(6) / completed);
    }

    private static Figures Median(List<Figures> runs)
    {
        double M(Func<Figures, double> f) => runs.Select(f).Order().ElementAt(runs.Count / 2);
        return new Figures(M(r => r.PerSecond), M(r => r.P50Us), M(r => r.P99Us), M(r => r.ClientCpuUs), M(r => r.ServerCpuUs), M(r => r.BytesPerRequest));
    }

    private static void Print(int inFlight, Side[] sides, Figures[] f)
    {
        Console.WriteLine($"  {inFlight} in flight:{"",30} {sides[0].Name,-30} {sides[1].Name,-28} {sides[2].Name}");
        void Line(string what, Func<Figures, double> value, string unit, string goal)
        {
            var lib = value(f[0]);
            string Against(Figures raw) => $"{value(raw),12:N1} ({Ratio(lib, value(raw)),6:N2}x)";
            Console.WriteLine($"    {what,-34} {lib,14:N1} {unit,-8} {Against(f[1]),-28} {Against(f[2]),-28} {goal}");
        }
        Line("p50 latency", r => r.P50Us, "us", inFlight == 1 ? "goal <= 1.5x raw" : "");
        Line("p99 latency", r => r.P99Us, "us", "");
        Line("requests/s", r => r.PerSecond, "req/s", inFlight == 64 ? "goal >= 0.8x per frame, >= 0.3x per read" : "");
        Line("CPU per request, client", r => r.ClientCpuUs, "us", "");
        Line("CPU per request, server", r => r.ServerCpuUs, "us", "");
        Line("CPU per request, both", r => r.CpuUs, "us", inFlight == 1 ? "goal <= 2x raw" : "");
        Console.WriteLine($"    {"bytes allocated per request, client",-34} {f[0].BytesPerRequest,14:N1} B");
    }

    private static double Ratio(double value, double baseline) => baseline == 0 ? double.NaN : value / baseline;
}
