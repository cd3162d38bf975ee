// What waiting costs: a library client connected to the demo server, each in a process of its own, with
// nothing but the keep-alive between them for 30 s; the CPU time each process used meanwhile.
namespace Pelmora.Bench.Net.Processes;

internal static class IdleBench
{
    private static readonly TimeSpan s_duration = TimeSpan.FromSeconds(30);

    public static void Run()
    {
        Console.WriteLine($"idle: a connected client and the demo server with only keep-alive traffic, {s_duration.TotalSeconds:N0} s, CPU time as a share of one core");
        using var server = new ChildProcess(false, "demo-server");
        var port = server.ListeningPort("server: listening on");
        using var client = new ChildProcess(true, "idle-client", port.ToString());
        client.Expect("ready");
        // Past the start-up's own work (the JIT, the first connection) before the window opens.
        Thread.Sleep(1000);
        var clientCpu = client.Cpu;
        var serverCpu = server.Cpu;
        Thread.Sleep(s_duration);
        Share("client process", client.Cpu - clientCpu, "goal <= 0.5%");
        Share("demo server process", server.Cpu - serverCpu, "");
    }

    private static void Share(string what, TimeSpan cpu, string goal) =>
        Console.WriteLine($"  {what,-44} {cpu.TotalMilliseconds,10:N1} ms CPU in {s_duration.TotalSeconds:N0} s = {cpu / s_duration * 100,6:N3}% of a core  {goal}");
}
