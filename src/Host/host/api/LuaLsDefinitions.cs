// Definition files for the Lua language server (LuaLS, sumneko): the script-visible API as annotated Lua that an
// editor reads for completion, hover text and type checks. The classes and their members come from the same
// record as api.txt (ScriptApi); their parameter, return and field types from the host types behind them. UiTest
// and the hall's UI kit are Lua, so their functions and the "---" comments above them are read from their sources.
// Every file starts with ---@meta: it describes, and never runs in the game.
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using LuaBinding;

namespace LuaFramework;

public static class LuaLsDefinitions
{
    /// <summary>The files written, by name.</summary>
    public static readonly string[] FileNames = ["pelmora.lua", "modules.lua", "uitest.lua", "ui.lua"];

    private static readonly HashSet<string> s_luaKeywords = ["and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while"];

    /// <summary>Writes the definition files into <paramref name="folder"/> (made when missing): the classes of <paramref name="api"/>,
    /// the binding's modules, UiTest from <paramref name="uiTestSource"/> and the UI kit from <paramref name="uiKitSource"/>.
    /// Each file is written beside and moved into place, so an editor never reads half of one.</summary>
    public static void Write(ScriptApi api, string uiTestSource, string uiKitSource, string folder)
    {
        Directory.CreateDirectory(folder);
        Save(folder, "pelmora.lua", Classes(api));
        Save(folder, "modules.lua", Modules(api));
        Save(folder, "uitest.lua", LuaModule("UiTest", "UiTest", uiTestSource,
            "The user a test script plays (./pelmora lua FILE, ./pelmora run --script FILE): every action waits until its input has been played."));
        Save(folder, "ui.lua", LuaModule("HallUi", "ui", uiKitSource,
            "The hall's UI kit (hall/lua/hall/ui.lua), a module's ctx.ui: positions and sizes in reference pixels from the parent's top-left corner.") +
            "\n---The hall's hand-over to a module's Enter(ctx).\n---@class GameContext\n---@field root Engine.SceneObject a full-screen object to build under\n" +
            "---@field ui HallUi the hall's UI kit\n---@field player string the player's name\n---@field back fun() returns to the hall\n");
    }

    private static void Save(string folder, string name, string text)
    {
        string path = Path.Combine(folder, name), temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    // ---- classes ------------------------------------------------------------------------------------

    private static string Classes(ScriptApi api)
    {
        var pathOf = new Dictionary<Type, string>();
        foreach (var c in api.Classes) pathOf.TryAdd(c.Info.Type, c.Path);
        var classPaths = api.Classes.Select(c => c.Path).ToHashSet(StringComparer.Ordinal);
        var text = new StringBuilder("---@meta\n-- The host's and the engine's classes as scripts see them. Made by ./pelmora api --luals; do not edit.\n\n");
        // The tables the class paths go through, each made once before the classes in it.
        var namespaces = api.Classes.SelectMany(c => Prefixes(c.Path)).Where(p => !classPaths.Contains(p)).Distinct()
            .OrderBy(p => p.Count(ch => ch == '.')).ThenBy(p => p, StringComparer.Ordinal);
        foreach (string ns in namespaces) text.Append(Assign(ns, "{}")).Append('\n');
        foreach (var c in api.Classes.OrderBy(c => c.Path.Count(ch => ch == '.')).ThenBy(c => c.Path, StringComparer.Ordinal))
            Class(text, c, pathOf);
        return text.ToString();
    }

    private static void Class(StringBuilder text, ScriptClass c, Dictionary<Type, string> pathOf)
    {
        var type = c.Info.Type;
        string? basePath = c.Info.Base is { } b ? pathOf.GetValueOrDefault(b.Type, b.Name) : null;
        text.Append('\n').Append("---The host type ").Append(type.FullName).Append('\n');
        text.Append("---@class ").Append(c.Path).Append(basePath != null ? " : " + basePath : "").Append('\n');
        foreach (var group in c.Members.Where(m => m.Kind != "function").GroupBy(m => m.Name))
        {
            string access = group.Any(m => m.Kind.EndsWith("set", StringComparison.Ordinal)) ? "" : " (read-only)";
            text.Append("---@field ").Append(FieldName(group.Key)).Append(' ').Append(FieldType(type, group.Key, group.First().Kind, pathOf))
                .Append(group.Any(m => m.Kind.StartsWith("static", StringComparison.Ordinal)) ? " static" : "").Append(access).Append('\n');
        }
        text.Append(Assign(c.Path, "{}")).Append('\n');
        foreach (var m in c.Members.Where(m => m.Kind == "function")) Function(text, c.Path, type, m.Name, pathOf);
    }

    private static void Function(StringBuilder text, string path, Type type, string name, Dictionary<Type, string> pathOf)
    {
        const BindingFlags Any = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        var signatures = name == "New"
            ? type.GetConstructors().Select(k => (Static: true, Parameters: k.GetParameters(), Returns: (string?)pathOf.GetValueOrDefault(type, "any"))).ToList()
            : type.GetMethods(Any).Where(m => m.Name == name && !m.IsSpecialName)
                .Select(m => (Static: m.IsStatic, Parameters: m.GetParameters(), Returns: ReturnType(m.ReturnType, pathOf))).ToList();
        bool isStatic = signatures.Count == 0 || signatures.All(s => s.Static);
        if (signatures.Count == 0)
        {
            text.Append("---@param ... any\n---@return any\n").Append(Define(path, name, isStatic, "...")).Append('\n');
            return;
        }
        var first = signatures.OrderByDescending(s => s.Parameters.Length).First();
        foreach (var p in first.Parameters)
            text.Append("---@param ").Append(ParameterName(p.Name)).Append(p.IsOptional ? "?" : "").Append(' ').Append(LuaType(p.ParameterType, pathOf)).Append('\n');
        if (first.Returns != null) text.Append("---@return ").Append(first.Returns).Append('\n');
        foreach (var other in signatures.Where(s => s != first && s.Static == first.Static).Select(s => Signature(s.Parameters, s.Returns, pathOf)).Distinct())
            text.Append("---@overload ").Append(other).Append('\n');
        text.Append(Define(path, name, isStatic, string.Join(", ", first.Parameters.Select(p => ParameterName(p.Name))))).Append('\n');
    }

    private static string Signature(ParameterInfo[] parameters, string? returns, Dictionary<Type, string> pathOf) =>
        "fun(" + string.Join(", ", parameters.Select(p => ParameterName(p.Name) + ": " + LuaType(p.ParameterType, pathOf))) + ")" + (returns != null ? ": " + returns : "");

    private static string? ReturnType(Type type, Dictionary<Type, string> pathOf) => type == typeof(void) ? null : LuaType(type, pathOf);

    private static string FieldType(Type type, string name, string kind, Dictionary<Type, string> pathOf)
    {
        const BindingFlags Any = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        if (type.GetProperty(name, Any) is { } property) return LuaType(property.PropertyType, pathOf);
        if (type.GetField(name, Any) is { } field) return LuaType(field.FieldType, pathOf);
        return kind == "constant" ? "number" : "any";
    }

    /// <summary>The Lua type a value of a host type arrives as.</summary>
    public static string LuaType(Type type, IReadOnlyDictionary<Type, string> pathOf)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        if (Nullable.GetUnderlyingType(type) is { } inner) return LuaType(inner, pathOf) + "?";
        if (pathOf.TryGetValue(type, out var path)) return path;
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(string) || type == typeof(char) || type == typeof(byte[]) || type == typeof(LuaByteBuffer)) return "string";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "number";
        if (type.IsPrimitive) return "integer";
        if (type.IsEnum) return "integer";
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return "function";
        if (type == typeof(LuaTable)) return "table";
        if (type.IsArray) return LuaType(type.GetElementType()!, pathOf) + "[]";
        return "any";
    }

    // ---- the binding's modules ---------------------------------------------------------------------

    private static string Modules(ScriptApi api)
    {
        var text = new StringBuilder("---@meta\n-- The binding layer's modules and frame events. Made by ./pelmora api --luals; do not edit.\n\n");
        foreach (var (module, functions) in api.Modules)
        {
            if (module != "coroutine") text.Append("---@class ").Append(module).Append('\n').Append(Assign(module, "{}")).Append('\n');
            foreach (string f in functions) text.Append("---@param ... any\n---@return any\n").Append(Define(module, f, true, "...")).Append('\n');
            text.Append('\n');
        }
        text.Append("---A frame event: listeners added with Add run every frame, each protected.\n---@class FrameEvent\n");
        text.Append("---@field listeners table[]\nlocal FrameEvent = {}\n---@param fn function\n---@param self? any\nfunction FrameEvent:Add(fn, self) end\n");
        text.Append("---@param fn function\n---@param self? any\nfunction FrameEvent:Remove(fn, self) end\nfunction FrameEvent:Clear() end\n\n");
        foreach (string e in new[] { "UpdateEvent", "LateUpdateEvent", "FixedUpdateEvent" }) text.Append("---@type FrameEvent\n").Append(e).Append(" = nil\n");
        return text.ToString();
    }

    // ---- Lua modules read from their source ------------------------------------------------------------

    private static readonly Regex s_functionLine = new(@"^function (\w+)\.(\w+)\(([^)]*)\)", RegexOptions.Compiled);

    // A class named className for the table `table` of a Lua source: one function per "function table.name(...)" line,
    // described by the "---" comment lines right above it.
    private static string LuaModule(string className, string table, string source, string description)
    {
        var text = new StringBuilder("---@meta\n-- Made by ./pelmora api --luals from the Lua source; do not edit.\n\n");
        text.Append("---").Append(description).Append("\n---@class ").Append(className).Append('\n');
        // Numbers the table is made with ("local ui = { WIDTH = 1280, HEIGHT = 720 }") are its constants.
        var made = Regex.Match(source, $@"^local {table} = \{{([^}}\n]*)\}}", RegexOptions.Multiline);
        foreach (Match field in Regex.Matches(made.Groups[1].Value, @"(\w+)\s*=\s*[0-9.]+"))
            text.Append("---@field ").Append(field.Groups[1].Value).Append(" number\n");
        text.Append(className == table ? table + " = {}\n" : $"local {table} = {{}}\n");
        var comments = new List<string>();
        foreach (string raw in source.Replace("\r", "").Split('\n'))
        {
            string line = raw.TrimEnd();
            if (line.StartsWith("---", StringComparison.Ordinal)) { comments.Add(line[3..].Trim()); continue; }
            if (s_functionLine.Match(line) is { Success: true } m && m.Groups[1].Value == table)
            {
                text.Append('\n');
                foreach (string c in comments) text.Append("---").Append(c).Append('\n');
                var parameters = m.Groups[3].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                // A source that annotates its own parameters keeps their types; the others are any.
                foreach (string p in parameters.Where(p => !comments.Any(c => c.StartsWith($"@param {p} ", StringComparison.Ordinal) || c.StartsWith($"@param {p}? ", StringComparison.Ordinal))))
                    text.Append("---@param ").Append(p).Append(" any\n");
                text.Append("function ").Append(table).Append('.').Append(m.Groups[2].Value).Append('(').Append(string.Join(", ", parameters)).Append(") end\n");
            }
            comments.Clear();
        }
        return text.ToString();
    }

    // ---- Lua names --------------------------------------------------------------------------------------

    private static IEnumerable<string> Prefixes(string path)
    {
        for (int at = path.IndexOf('.'); at > 0; at = path.IndexOf('.', at + 1)) yield return path[..at];
    }

    private static bool IsName(string s) => Regex.IsMatch(s, "^[A-Za-z_][A-Za-z0-9_]*$") && !s_luaKeywords.Contains(s);

    // A dotted path as a Lua expression: Engine.UI, or Engine["end"] for a part that is not a name.
    private static string Expression(string path) =>
        string.Concat(path.Split('.').Select((part, i) => i == 0 ? part : IsName(part) ? "." + part : $"[\"{part}\"]"));

    private static string Assign(string path, string value) => $"{Expression(path)} = {value}";

    private static string Define(string path, string name, bool isStatic, string parameters) =>
        IsName(name) && path.Split('.').All(IsName)
            ? $"function {path}{(isStatic ? "." : ":")}{name}({parameters}) end"
            : $"{Expression(path)}[\"{name}\"] = function({(isStatic ? "" : parameters.Length > 0 ? "self, " : "self")}{parameters}) end";

    private static string FieldName(string name) => IsName(name) ? name : $"[\"{name}\"]";

    private static string ParameterName(string? name) => name is null ? "arg" : IsName(name) ? name : name + "_";
}
