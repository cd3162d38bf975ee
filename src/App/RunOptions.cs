// The host's command line: --headless, --frames N, --screenshot F, --size WxH, --data DIR, --server H:P, and in
// the development build also --packaged DIR, --release, --dev CONTENT, --script FILE and --profile FILE. A published
// build knows only the first six: its packaged folder is the one installed beside it, and the rest serve the team's
// own runs.
namespace Pelmora.App;

/// <summary>
/// Turns the command line into one immutable record, from which HostEntry picks a headless, window
/// or script run. Parse starts from the defaults, swaps the record for an altered copy at each
/// argument, and checks combinations only once the loop has read them all. A null property means
/// the option was not given, so HostEntry keeps the build's own server and folders, and picks the
/// frame limit itself. Bad input leaves as an ArgumentException whose message is meant for the
/// user, and a request for help as its subclass HelpRequested.
/// </summary>
public sealed record RunOptions(bool Headless, int? Frames, string? Screenshot, string? Data, string? Packaged, string? Server, bool Release,
    int Width = 1280, int Height = 720, string? Dev = null, string? Script = null, string? Profile = null)
{
    /// <summary>
    /// The numbers here are plain text and must follow the code: 300 is HostEntry's fallback for
    /// Frames, 1280x720 the record's defaults, 800x450 HostEntry's MinWidth and MinHeight.
    /// </summary>
    private const string PlayerUsage =
        "  --headless       no window; frames run as fast as the work allows\n" +
        "  --frames N       stop after N frames; exit 1 if the scripts have not started by then or a script error came\n" +
        "                   (headless runs stop after 300 frames unless told otherwise)\n" +
        "  --screenshot F   save the last frame as a PNG (needs the window)\n" +
        "  --size WxH       the window's (or headless screen's) size in pixels, 1280x720 unless told; the window stays resizable, down to 800x450\n" +
        "  --data DIR       the persistent data folder (released bundles, markers, log.txt)\n" +
        "  --server H:P     the game server the hall connects to instead of the one the game was built with";

    /// <summary>
    /// Starts with a line break because PlayerUsage, which it is appended to, ends without one.
    /// </summary>
    private const string DevelopmentUsage =
        "\n  --packaged DIR   the packaged data folder made by ./pelmora pack\n" +
        "  --release        release the packaged files at this start even when the markers match\n" +
        "  --dev CONTENT    run the hall's and the modules' Lua from the content folder and reload it when it changes\n" +
        "  --script FILE    play a UiTest script in the window (UiTest.screenshot saves frames); the run ends with it, with its exit code\n" +
        "  --profile FILE   write every frame's time by phase, draw calls, memory and network bytes to a CSV file (F3 shows them in the window)";

    /// <summary>The options of the development build, or of a published one (<paramref name="shipped"/>), started as <paramref name="program"/>.</summary>
    public static string Usage(bool shipped, string program) => shipped
        ? $"usage: {program} [--headless] [--frames N] [--screenshot FILE] [--size WxH] [--data DIR] [--server HOST:PORT]\n" + PlayerUsage
        : $"usage: {program} [--headless] [--frames N] [--screenshot FILE] [--size WxH] [--data DIR] [--server HOST:PORT] [--packaged DIR] [--release] [--dev CONTENT] [--script FILE] [--profile FILE]\n" + PlayerUsage + DevelopmentUsage;

    /// <summary>
    /// Parse looks here before its switch, so a new development option needs an entry here as well
    /// as a case there; without it a published build would accept the option.
    /// </summary>
    private static readonly string[] s_developmentOptions = ["--packaged", "--release", "--dev", "--script", "--profile"];

    /// <summary>Parses the arguments, without the development options when <paramref name="shipped"/>; throws
    /// <see cref="ArgumentException"/> with a message for the user.</summary>
    public static RunOptions Parse(string[] args, bool shipped)
    {
        var o = new RunOptions(false, null, null, null, null, null, false);
        for (int i = 0; i < args.Length; i++)
        {
            // Gives the same message as an option that does not exist. Only arguments in an
            // option's place get here: in "--data --dev" the second word is taken as the folder.
            if (shipped && s_developmentOptions.Contains(args[i])) throw new ArgumentException($"unknown option {args[i]}");
            // Moves the loop's own i, so a value is not read again as an option: with "--frames 5"
            // at i = 0 it returns args[1] and the loop goes on at 2. On the last argument i stays
            // put, and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // A repeated option overwrites the earlier one, so the last wins.
            o = args[i] switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = int.TryParse(Value(), out int n) && n >= 0 ? n : throw new ArgumentException("--frames needs a count of 0 or more") },
                "--screenshot" => o with { Screenshot = Path.GetFullPath(Value()) },
                "--data" => o with { Data = Path.GetFullPath(Value()) },
                "--packaged" => o with { Packaged = Path.GetFullPath(Value()) },
                "--server" => o with { Server = Value() },
                "--release" => o with { Release = true },
                "--dev" => o with { Dev = Path.GetFullPath(Value()) },
                "--script" => o with { Script = Path.GetFullPath(Value()) },
                "--profile" => o with { Profile = Path.GetFullPath(Value()) },
                "--size" => ParseSize(o, Value()),
                "-h" or "--help" => throw new HelpRequested(),
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs the window; leave out --headless");
        if (o.Script != null && o.Headless) throw new ArgumentException("--script plays in the window; ./pelmora lua FILE runs a script headless");
        // HostEntry's script branch reads neither Frames nor Screenshot, so without this check
        // both would be dropped silently.
        if (o.Script != null && (o.Frames != null || o.Screenshot != null))
            throw new ArgumentException("a --script run ends with the script and saves frames with UiTest.screenshot; leave out --frames and --screenshot");
        // Checked while parsing, so a mistyped path ends the run before a window opens.
        if (o.Script != null && !File.Exists(o.Script)) throw new ArgumentException($"no such script: {o.Script}");
        return o;
    }

    private static RunOptions ParseSize(RunOptions o, string text)
    {
        var parts = text.Split('x', 'X');
        // Both limits are inclusive, and exactly two parts are needed: 64x8192 passes, 63x720 and
        // 1280x720x2 do not.
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 64 && h >= 64 && w <= 8192 && h <= 8192)
            return o with { Width = w, Height = h };
        throw new ArgumentException($"--size needs WIDTHxHEIGHT between 64 and 8192 pixels, got '{text}'");
    }
}
