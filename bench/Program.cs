// Benchmarks: each prints its figures beside a baseline measured in the same run.
namespace Pelmora.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length == 0 ? "" : args[0])
        {
            case "engine": return EngineBench.Run();
            case "lua": return Lua.LuaBench.Run();
            case "net": return Net.NetBench.Run(args[1..]);
            case "boot": return Boot.BootBench.Run(args[1..]);
            case "ui": return Ui.UiBench.Run();
            case "bridge": return Bridge.BridgeBench.Run();
            case "soak": return Soak.SoakBench.Run(args[1..]);
            case "tween": return Tween.TweenBench.Run();
            case "rooms": return Rooms.RoomsBench.Run();
        }
        Console.Error.WriteLine(args.Length == 0 ? "usage: Pelmora.Bench NAME" : $"unknown benchmark: {args[0]}");
        return 2;
    }
}
