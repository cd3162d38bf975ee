// Command-line tools of the project: each verb is one tool.
namespace Pelmora.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine(args.Length == 0 ? "usage: Pelmora.Tools VERB [ARGS]" : $"unknown tool: {args[0]}");
        return 2;
    }
}
