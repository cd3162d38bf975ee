// Window entry of the host, and the showcase of the engine's UI.
namespace Pelmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "showcase": return Showcase.ShowcaseCommand.Run(args[1..]);
            default:
                Console.Error.WriteLine("the host's window entry has not been built yet");
                return 1;
        }
    }
}
