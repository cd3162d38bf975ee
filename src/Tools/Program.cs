// Command-line tools of the project: each verb is one tool.
namespace Pelmora.Tools;

/// <summary>
/// Matches the first argument exactly, case included, hands the remaining arguments to that tool,
/// and returns the tool's result as the exit code.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The length is tested first because args[0] throws on an empty array.
        switch (args.Length == 0 ? "" : args[0])
        {
            case "pack": return Pack.PackCommand.Run(args[1..]);
            case "server": return Server.ServerCommand.Run(args[1..]);
            // For "new game chess", Run receives "game" and "chess".
            case "new": return NewGame.NewGameCommand.Run(args[1..]);
            case "publish": return Publish.PublishCommand.Run(args[1..]);
            case "test-report": return TestReport.TestReportCommand.Run(args[1..]);
            case "": Console.Error.WriteLine("usage: Pelmora.Tools VERB [ARGS]"); return 2;
            default: Console.Error.WriteLine($"unknown tool: {args[0]}"); return 2;
        }
    }
}
