// The `new game NAME` verb: makes a working game module from the template (manifest, icon, Lua, a headless
// test) in the content tree and lists it in the settings, so the next run shows it in the lobby.
using System.Text.Json;
using System.Text.RegularExpressions;
using LuaFramework;

namespace Pelmora.Tools.NewGame;

public static class NewGameCommand
{
    private const string Usage = "usage: new game NAME [--title TITLE] [--content DIR]\n" +
        "  makes content/games/NAME from the template (module.json, ui/icon.png, lua/NAME/game.lua, tests/flow.lua)\n" +
        "  and adds NAME to inPackGameName in content/settings.json; NAME is lower case (a-z, 0-9, _)";

    private const string NamePlaceholder = "__NAME__", TitlePlaceholder = "__TITLE__";

    /// <summary>The template's folder beside the tool.</summary>
    public static string TemplateFolder => Path.Combine(AppContext.BaseDirectory, "newgame", "template");

    /// <summary>Runs the verb; 0 when the module was made, 1 when it cannot be, 2 on bad arguments.</summary>
    public static int Run(string[] args)
    {
        string? name = null, title = null, content = "content";
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] != "game")
        {
            Console.Error.WriteLine($"new: unknown kind \"{args[0]}\"; only \"new game NAME\" exists\n{Usage}");
            return 2;
        }
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--title" when i + 1 < args.Length: title = args[++i]; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    if (args[i].StartsWith('-') || name != null) { Console.Error.WriteLine($"new: unknown or incomplete option {args[i]}\n{Usage}"); return 2; }
                    name = args[i];
                    break;
            }
        }
        if (name == null) { Console.Error.WriteLine("new: name the game\n" + Usage); return 2; }
        try
        {
            var made = Make(Path.GetFullPath(content), name, title ?? TitleOf(name));
            Console.WriteLine($"new: made games/{name} ({string.Join(", ", made)}) and added {name} to settings.json");
            Console.WriteLine($"new: ./pelmora run shows it in the lobby; ./pelmora lua content/games/{name}/tests/flow.lua plays it headless");
            return 0;
        }
        catch (Exception e) when (e is NewGameException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("new: error: " + e.Message);
            return 1;
        }
    }

    /// <summary>"my_game" reads "My Game".</summary>
    public static string TitleOf(string name) =>
        string.Join(" ", name.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    /// <summary>Makes the module's folder from the template and lists it in the settings; returns the files made,
    /// relative to the module's folder. Nothing is written when the name is taken or the settings cannot be read.</summary>
    public static IReadOnlyList<string> Make(string content, string name, string title)
    {
        if (!BuildSettings.IsLowerCaseName(name))
            throw new NewGameException($"\"{name}\" is not a module name: lower case letters, digits and _ only");
        if (name == "hall") throw new NewGameException("\"hall\" is the hall's own name");
        string settingsPath = Path.Combine(content, "settings.json");
        if (!File.Exists(settingsPath)) throw new NewGameException($"no settings file at {settingsPath}; is {content} a content folder?");
        string target = Path.Combine(content, "games", name);
        if (Directory.Exists(target)) throw new NewGameException($"{target} exists already");
        string settings = WithModule(File.ReadAllText(settingsPath), name, settingsPath);

        var made = new List<string>();
        string staging = target + ".new";
        try
        {
            foreach (string file in Directory.EnumerateFiles(TemplateFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(TemplateFolder, file).Replace('\\', '/').Replace(NamePlaceholder, name);
                string output = Path.Combine(staging, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(output)!);
                if (IsText(file))
                {
                    string text = File.ReadAllText(file).Replace(NamePlaceholder, name);
                    File.WriteAllText(output, text.Replace(TitlePlaceholder, relative.EndsWith(".json") ? JsonText(title) : LuaText(title)));
                }
                else File.Copy(file, output);
                made.Add(relative);
            }
            // The whole module appears at once, and only then is it listed.
            Directory.Move(staging, target);
        }
        catch
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            throw;
        }
        string temporary = settingsPath + ".tmp";
        File.WriteAllText(temporary, settings);
        File.Move(temporary, settingsPath, overwrite: true);
        return made;
    }

    // The settings text with the module appended to inPackGameName, the rest of the file as it was.
    private static string WithModule(string text, string name, string path)
    {
        BuildSettings current;
        try { current = BuildSettings.Parse(text); }
        catch (FormatException e) { throw new NewGameException($"{path}: {e.Message}"); }
        if (current.InPackGameName.Contains(name)) return text;
        var list = new Regex(@"(""inPackGameName""\s*:\s*\[)(\s*)([^\]]*?)(\s*)\]");
        var match = list.Match(text);
        if (!match.Success) throw new NewGameException($"{path}: no \"inPackGameName\" list to add the module to");
        string items = match.Groups[3].Value;
        string added = items.Length == 0 ? $"\"{name}\"" : items + $", \"{name}\"";
        string updated = text[..match.Index] + match.Groups[1].Value + match.Groups[2].Value + added + match.Groups[4].Value + "]" + text[(match.Index + match.Length)..];
        if (!BuildSettings.Parse(updated).InPackGameName.SequenceEqual(current.InPackGameName.Append(name)))
            throw new NewGameException($"{path}: the module could not be added to \"inPackGameName\"; add \"{name}\" there by hand");
        return updated;
    }

    private static bool IsText(string file) => Path.GetExtension(file) is ".lua" or ".json" or ".txt";

    // The title inside a JSON string and inside a Lua string in double quotes.
    private static string JsonText(string title) => JsonSerializer.Serialize(title)[1..^1];

    private static string LuaText(string title) => title.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");
}
