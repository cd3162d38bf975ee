// `bench net`: request round trips against the demo server (in this process, and across processes), what an
// idle connection costs, the timer wheel and the framing, each beside a baseline measured in the same run.
namespace Pelmora.Bench.Net;

/// <summary>Runs the three network benchmarks and prints figure, baseline and ratio.</summary>
public static class NetBench
{
    /// <summary>Runs every part, or only the one named (round-trips, processes, idle, timers or framing).</summary>
    public static int Run(string[] args)
    {
        var parts = new (string Name, Action Run)[]
        {
            ("round-trips", RoundTripBench.Run),
            ("processes", Processes.CrossProcessBench.Run),
            ("idle", Processes.IdleBench.Run),
            ("timers", TimerBench.Run),
            ("framing", FramingBench.Run),
        };
        var only = args.Length > 0 ? args[0] : null;
        if (only != null && !parts.Any(p => p.Name == only))
        {
            Console.Error.WriteLine($"bench net has no part '{only}'; its parts: {string.Join(", ", parts.Select(p => p.Name))}");
            return 2;
        }
        Console.WriteLine("net benchmarks (figures beside a baseline measured in this run)");
        foreach (var part in parts)
            if (only == null || part.Name == only) part.Run();
        return 0;
    }

    /// <summary>Prints one row: what, the figure, the baseline, their ratio and the goal.</summary>
    internal static void Row(string what, double value, double baseline, string unit, string goal)
    {
        var ratio = baseline == 0 ? double.NaN : value / baseline;
        Console.WriteLine($"  {what,-44} {value,12:N1} {unit,-8} baseline {baseline,12:N1}  ratio {ratio,6:N2}x  {goal}");
    }
}
