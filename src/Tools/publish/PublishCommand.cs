// The publish verb: publish [--out DIR] [--deb] [--root DIR].
namespace Pelmora.Tools.Publish;

/// <summary>
/// Turns the command line into a published game folder and, on request, a Debian package. Run
/// parses the options, then Publisher locates the content, PublishSettings checks it, and the
/// folder is built before DebianPackage packs that same folder. Expected failures come up as
/// exceptions and end as one error line and an exit code.
/// </summary>
public static class PublishCommand
{
    private const string Usage =
        "usage: publish [--out DIR] [--deb] [--root DIR]\n" +
        "  builds the game for players from content/settings.json (name, identifier, version, icon, server):\n" +
        "  a self-contained linux-x64 folder DIR/NAME (default DIR: out/ in the checkout) started by DIR/NAME/NAME\n" +
        "  --deb        also the Debian package DIR/NAME_VERSION_amd64.deb (needs \"maintainer\" in the settings)\n" +
        "  --root DIR   the checkout to publish (default: the current folder)";

    /// <summary>Runs the verb; 0 when published, 1 when it cannot be, 2 on bad arguments.</summary>
    public static int Run(string[] args)
    {
        string root = ".";
        string? output = null;
        bool deb = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A trailing --out with no value fails the guard and falls to default, so it exits
                // with 2.
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--deb": deb = true; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"publish: unknown or incomplete option {args[i]}\n{Usage}");
                    return 2;
            }
        }
        root = Path.GetFullPath(root);
        // Resolved after parsing because the default depends on --root, wherever that option
        // stood; a relative --out is taken from the current folder, not from root.
        output = Path.GetFullPath(output ?? Path.Combine(root, "out"));
        try
        {
            var publisher = new Publisher(root, Console.Out);
            var settings = PublishSettings.Read(publisher.Content);
            // Asked for before the build, so a missing maintainer is refused before dotnet runs;
            // null afterwards means no package was requested.
            string? maintainer = deb ? settings.RequireMaintainer(publisher.Content) : null;
            string folder = publisher.PublishFolder(settings, output, PublishMode.Shipped);
            Console.WriteLine($"publish: {settings.Title} {settings.Version} in {folder} (start it with {Path.Combine(folder, settings.Name)})");
            if (maintainer == null) return 0;
            if (!OperatingSystem.IsLinux()) throw new PublishException("a Debian package is built on Linux, with dpkg-deb");
            DebianPackage.Build(folder, settings, maintainer, output, Console.Out);
            return 0;
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("publish: error: " + e.Message);
            return 1;
        }
    }
}
