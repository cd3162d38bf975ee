// Benchmarks: each prints its figures beside a baseline measured in the same run.
namespace Pelmora.Bench;

/// <summary>
/// Picks one benchmark by the first argument and hands its result back as the process exit code, so
/// a calling script can tell a failed run from a good one.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // No arguments become "", which matches no case and so reaches the usage error below
        // instead of indexing an empty array. Matching is case-sensitive: "Engine" is unknown.
        switch (args.Length == 0 ? "" : args[0])
        {
            case "engine": return EngineBench.Run();
            // The slice drops the benchmark's name, so its options start at index 0; with the name
            // alone it is an empty array, not an error.
            case "lua": return Lua.LuaBench.Run(args[1..]);
            // This name and net-child are accepted here but not listed in the usage text.
            case "lua-cold": return Lua.LuaColdBench.Child();
            case "net": return Net.NetBench.Run(args[1..]);
            case "net-child": return Net.Processes.BenchChild.Run(args[1..]);
            // `boot mydir` passes ["mydir"], while plain `boot` passes [] and BootBench falls back
            // to "content". It returns 1 if either start fails to run the scripts.
            case "boot": return Boot.BootBench.Run(args[1..]);
            case "ui": return Ui.UiBench.Run();
            case "bridge": return Bridge.BridgeBench.Run();
            case "soak": return Soak.SoakBench.Run(args[1..]);
            case "tween": return Tween.TweenBench.Run();
            case "publish": return Publish.PublishBench.Run();
            case "rooms": return Rooms.RoomsBench.Run();
            // Help that was asked for goes to standard output with 0; the same text after a bad
            // name goes to standard error with 2.
            case "-h" or "--help": Console.WriteLine(Usage); return 0;
        }
        Console.Error.WriteLine((args.Length == 0 ? "" : $"unknown benchmark: {args[0]}\n") + Usage);
        return 2;
    }

    /// <summary>
    /// Kept by hand beside the switch: a new case needs its own line here to be shown.
    /// </summary>
    private const string Usage =
        "usage: bench NAME [OPTIONS]\n" +
        "  every figure beside a baseline measured in the same run, with their ratio (bench/README.md says what each compares)\n" +
        "  net [timers | round-trips | framing]   network round trips, the timer wheel, the receive path's framing\n" +
        "  engine                                 behaviours' frame calls, templates, bundles\n" +
        "  ui                                     a hall-like screen of UI nodes in a real window, emoji text, QR codes\n" +
        "  lua [crossings | cold | starts]        host calls from Lua and back, CPU-bound Lua\n" +
        "  boot [CONTENT]                         a first and a warm start of the sample content (or of CONTENT)\n" +
        "  bridge                                 requests from Lua through IO.Launcher\n" +
        "  soak [CONTENT]                         the hall for 10^5 frames against the demo server: lag and memory\n" +
        "  tween                                  a frame of 10^4 tweens, creating tweens from Lua\n" +
        "  publish                                the published sample's start and size against the development build\n" +
        "  rooms                                  room pushes to 100 rooms of 4 members: in memory, with Redis, three servers on one Redis";
}
