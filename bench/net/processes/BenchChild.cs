// The processes of the cross-process benchmarks: `Pelmora.Bench net-child ROLE ...`, started by the parent
// with their stdin and stdout as a line protocol. A server prints where it listens and serves until stdin
// closes; a client connects, warms up, says "ready", and on "go" runs once and answers with one line
// "result COMPLETED SECONDS P50_US P99_US CPU_SECONDS ALLOCATED_BYTES".
using System.Diagnostics;
using System.Globalization;

namespace Pelmora.Bench.Net.Processes;

internal static class BenchChild
{
    private static readonly TimeSpan s_warmUp = TimeSpan.FromMilliseconds(300);

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["demo-server"]:
                return Pelmora.Tools.Server.ServerCommand.Run(["--listen", "127.0.0.1:0"]);
            case ["raw-server", var form]:
                return RawServer.Run(form == "batched");
            case ["library-client", var port, var inFlight, var seconds]:
                return Client(new LibraryClient(int.Parse(port), int.Parse(inFlight)), seconds);
            case ["raw-client", var form, var port, var inFlight, var seconds]:
                return Client(new RawClient(int.Parse(port), int.Parse(inFlight), form == "batched"), seconds);
            case ["idle-client", var port]:
                // Connected and left alone: only the keep-alive talks until the parent closes stdin.
                using (new LibraryClient(int.Parse(port), 1))
                {
                    Console.WriteLine("ready");
                    Console.In.ReadToEnd();
                }
                return 0;
        }
        Console.Error.WriteLine("net-child: unknown role " + string.Join(' ', args));
        return 2;
    }

    private static int Client(IBenchClient client, string seconds)
    {
        using var _ = client;
        client.Run(s_warmUp, null);
        Console.WriteLine("ready");
        if (Console.ReadLine() != "go") return 1;
        var latencies = new LatencyHistogram();
        var cpu = Environment.CpuUsage.TotalTime;
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        var completed = client.Run(TimeSpan.FromSeconds(double.Parse(seconds, CultureInfo.InvariantCulture)), latencies);
        var elapsed = watch.Elapsed.TotalSeconds;
        var cpuSeconds = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {completed} {elapsed} {latencies.QuantileUs(0.50)} {latencies.QuantileUs(0.99)} {cpuSeconds} {allocated}"));
        return 0;
    }
}
