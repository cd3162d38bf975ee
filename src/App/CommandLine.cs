// What every command does the same way when it reads its options: --help prints the usage, a bad argument
// prints the error and the usage to standard error.
namespace Pelmora.App;

public static class CommandLine
{
    /// <summary>Reads <paramref name="args"/> with <paramref name="parse"/>; null when they were read, otherwise the exit
    /// code: 0 after printing <paramref name="usage"/> for --help, 2 after printing the error (behind
    /// <paramref name="command"/>) and the usage to standard error.</summary>
    public static int? TryParse<T>(string[] args, Func<string[], T> parse, string usage, string command, out T options) where T : class
    {
        options = null!;
        try
        {
            options = parse(args);
            return null;
        }
        catch (HelpRequested)
        {
            Console.WriteLine(usage);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(command + ": " + e.Message + "\n" + usage);
            return 2;
        }
    }
}
