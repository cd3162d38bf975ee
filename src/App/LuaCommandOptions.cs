// What the lua command was asked: the script (a file or -e code) and its arguments, and the command's own options.

namespace Pelmora.App;

public sealed record LuaCommandOptions(string? File, string? Code, string[] ScriptArgs, string? Packaged, string? Data,
    string? Server, double Timeout, int Frames)
{
    public const string Usage =
        "usage: lua [OPTIONS] (FILE | -e CODE | --busted) [ARGS...]\n" +
        "  FILE [ARGS...]   the script and what reaches it as arg[1..] and ...\n" +
        "  -e CODE          a chunk of Lua instead of a file\n" +
        "  --busted ARGS... busted's runner with its own arguments (a spec folder, --pattern ...), UiTest in every spec\n" +
        "  --packaged DIR   the packaged data folder made by ./pelmora pack (the hall to boot)\n" +
        "  --data DIR       the data folder to release into (default: a fresh folder, removed after a clean run)\n" +
        "  --server H:P     the game server the hall connects to\n" +
        "  --timeout S      seconds the script may run before it fails (default 60)\n" +
        "  --frames N       frames to run after the script's chunk has ended (default 0)\n" +
        "  the options go before FILE (or -e): everything after it is the script's, an option's name included";

    private static readonly string[] s_ownOptions = ["-h", "--help", "-e", "--busted", "--packaged", "--data", "--server", "--timeout", "--frames"];

    // busted's own runner (Debian's lua-busted), started from a chunk that is not a file: it then ends a failed run
    // through os.exit with its code, where from a file under Lua 5.1 it would raise an empty error instead.
    private const string BustedRunner = "require('busted.runner')({ standalone = false })";

    /// <summary>The script's arguments that are named like one of the command's own options: most likely meant for the
    /// command and put after FILE by mistake.</summary>
    public IEnumerable<string> OptionsAmongScriptArgs() => ScriptArgs.Where(s_ownOptions.Contains).Distinct();

    /// <summary>Parses the command line; options come before the script, everything after it is the script's.</summary>
    public static LuaCommandOptions Parse(string[] args)
    {
        var o = new LuaCommandOptions(null, null, [], null, null, null, 60, 0);
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "-h" or "--help": throw new HelpRequested();
                case "-e": return o with { Code = Value(), ScriptArgs = args[(i + 1)..] };
                case "--busted": return o with { Code = BustedRunner, ScriptArgs = args[(i + 1)..] };
                case "--packaged": o = o with { Packaged = Path.GetFullPath(Value()) }; break;
                case "--data": o = o with { Data = Path.GetFullPath(Value()) }; break;
                case "--server": o = o with { Server = Value() }; break;
                case "--timeout":
                    o = o with { Timeout = double.TryParse(Value(), System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : throw new ArgumentException("--timeout needs a number of seconds above 0") };
                    break;
                case "--frames":
                    o = o with { Frames = int.TryParse(Value(), out int n) && n >= 0 ? n : throw new ArgumentException("--frames needs a count of 0 or more") };
                    break;
                default:
                    if (args[i].StartsWith('-')) throw new ArgumentException($"unknown option {args[i]}");
                    return o with { File = args[i], ScriptArgs = args[(i + 1)..] };
            }
        }
        throw new ArgumentException("no script: name a FILE or give -e CODE");
    }
}
