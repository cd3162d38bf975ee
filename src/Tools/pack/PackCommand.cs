// The pack verb: pack [--content DIR] [--out DIR].
namespace Pelmora.Tools.Pack;

/// <summary>
/// Parses the options into two folder paths, then has a Packer do the work and log to standard
/// output.
/// </summary>
public static class PackCommand
{
    /// <summary>Runs the verb; 0 on success, 1 on bad content, 2 on bad arguments.</summary>
    public static int Run(string[] args)
    {
        string content = "content", output = Path.Combine(".pelmora", "packaged");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing "--content" falls to
                // default and returns 2; ++i consumes the value, which is therefore not read as an
                // option itself.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "-h" or "--help":
                    Console.WriteLine("usage: pack [--content DIR] [--out DIR]\n  turns a content tree (settings.json, hall/, games/) into a packaged data folder (default content -> .pelmora/packaged)");
                    return 0;
                default:
                    Console.Error.WriteLine($"pack: unknown or incomplete option {args[i]}\nusage: pack [--content DIR] [--out DIR]");
                    return 2;
            }
        }
        try
        {
            // Relative paths resolve against the current directory, not the tool's own folder.
            new Packer(Path.GetFullPath(content), Path.GetFullPath(output), Console.Out).Run();
            return 0;
        }
        catch (Exception e) when (e is PackException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // InvalidOperationException is in the filter because the Lua check throws it when
            // luajit cannot be run.
            Console.Error.WriteLine("pack: error: " + e.Message);
            return 1;
        }
    }
}
