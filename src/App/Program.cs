// Window entry of the host: one case per way of starting it.
namespace Pelmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (ShippedBuild.IsShipped) return HostEntry.Run(args);
        switch (args.Length > 0 ? args[0] : "")
        {
            case "showcase": return Showcase.ShowcaseCommand.Run(args[1..]);
            case "lua": return LuaCommand.Run(args[1..]);
            case "api": return ApiCommand.Run(args[1..]);
            default: return HostEntry.Run(args);
        }
    }
}
