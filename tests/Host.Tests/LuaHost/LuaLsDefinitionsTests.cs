// The editor's definition files (./pelmora api --luals DIR): written from the same record as api.txt, they name every
// class and member that api.txt records, UiTest's and the UI kit's functions, and they load as Lua.
using Host.Tests.Boot;
using LuaBinding;
using LuaFramework;

namespace Host.Tests.LuaHost;

/// <summary>
/// These tests regenerate the editor's Lua definition files into a temporary folder and check their
/// text. Write produces all the files from the live script API, the UiTest driver's script and the
/// hall's ui.lua, then hands them back keyed by file name. Blocks cuts pelmora.lua into one piece
/// per class, so a member is looked for only inside its own class. One test walks api.txt against
/// those pieces, two compare exact annotation lines, and the last runs each file through a Lua
/// state.
/// </summary>
[Collection(LuaHostCollection.Name)]
public sealed class LuaLsDefinitionsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call writes the files anew into this test's folder and reads back the names listed in
    /// FileNames, so a listed file that was not written fails here with a file error.
    /// </summary>
    private Dictionary<string, string> Write()
    {
        string uiKit = File.ReadAllText(Path.Combine(RepoRoot.Path, "content", "hall", "lua", "hall", "ui.lua"));
        LuaLsDefinitions.Write(ScriptApi.Read(LuaHostFixture.Lua), UiTestDriver.Script(), uiKit, _dir.Path);
        return LuaLsDefinitions.FileNames.ToDictionary(n => n, n => File.ReadAllText(Path.Combine(_dir.Path, n)));
    }

    // The text of each class's block in pelmora.lua, by class path: from its ---@class line to the next one.
    private static Dictionary<string, string> Blocks(string definitions)
    {
        var blocks = new Dictionary<string, string>();
        // Skip(1) drops whatever stands before the first class line. The key ends at the first
        // space or newline, so "Engine.UI.Text : Engine.UI." and so on is stored under
        // "Engine.UI.Text". A class path that occurs twice keeps its last block.
        foreach (string block in definitions.Split("\n---@class ").Skip(1))
            blocks[block[..block.IndexOfAny([' ', '\n'])]] = block;
        return blocks;
    }

    [Fact]
    public void Every_class_and_member_of_api_txt_has_its_definition()
    {
        var blocks = Blocks(Write()["pelmora.lua"]);
        var missing = new List<string>();
        string? current = null;
        foreach (string line in File.ReadAllLines(Path.Combine(RepoRoot.Path, "tests", "Host.Tests", "LuaHost", "api.txt")))
        {
            if (line.StartsWith("class ", StringComparison.Ordinal))
            {
                current = line["class ".Length..line.IndexOf(" = ", StringComparison.Ordinal)];
                if (!blocks.ContainsKey(current)) missing.Add(line);
                continue;
            }
            // Members of a class that has no block are passed over, because the class line itself
            // was already reported as missing.
            if (!line.StartsWith("  ", StringComparison.Ordinal) || current == null || !blocks.TryGetValue(current, out var block)) continue;
            string[] parts = line.Trim().Split(' ', 2);
            // Member lines repeat the class path, so the path and its dot are cut off: under
            // LuaFramework.Util, "LuaFramework.Util.Md5" becomes "Md5".
            string name = parts[0][(current.Length + 1)..];
            // A function may be written with a dot, with a colon, or as a quoted table key, the
            // form Lua needs for names that are not plain identifiers. The "(" or space after the
            // name keeps a longer name with the same beginning from counting as a match.
            bool found = parts[1] == "function"
                ? block.Contains($"function {current}.{name}(") || block.Contains($"function {current}:{name}(") || block.Contains($"[\"{name}\"] = function(")
                : block.Contains($"---@field {name} ") || block.Contains($"---@field [\"{name}\"] ");
            if (!found) missing.Add(line);
        }
        Assert.True(missing.Count == 0, "not in the definitions:\n" + string.Join("\n", missing.Take(30)));
    }

    [Fact]
    public void Members_carry_the_types_of_the_host_members_behind_them()
    {
        var blocks = Blocks(Write()["pelmora.lua"]);
        var util = blocks["LuaFramework.Util"];
        Assert.Contains("---@param input string\n---@return string\nfunction LuaFramework.Util.Md5(input) end", util);
        Assert.Matches(@"---@field Content string\n", blocks["Engine.UI.Text"]);
        Assert.StartsWith("Engine.UI.Text : Engine.UI.", blocks["Engine.UI.Text"]);
    }

    [Fact]
    public void UiTest_and_the_ui_kit_are_described_from_their_sources()
    {
        var files = Write();
        Assert.Contains("---Clicks the centre of the active object named path (\"roll\", \"bar/back\", \"dice/bar/back\").\n---@param path string\nfunction UiTest.click(path) end", files["uitest.lua"]);
        Assert.Contains("---@param path string\n---@param steps? number\nfunction UiTest.wheel(path, steps) end", files["uitest.lua"]);
        Assert.Contains("function UiTest.screenshot(path) end", files["uitest.lua"]);
        Assert.Contains("---@field WIDTH number\n---@field HEIGHT number\n", files["ui.lua"]);
        Assert.Contains("function ui.label(parent, name, x, y, w, h, text, size, color, align) end", files["ui.lua"]);
        Assert.Contains("---@field ui HallUi", files["ui.lua"]);
        Assert.Contains("function coroutine.wait(", files["modules.lua"]);
    }

    [Fact]
    public void The_files_load_as_lua()
    {
        foreach (var (name, text) in Write())
        {
            // A new state for each file means that no file can lean on globals another one
            // defined.
            using var lua = new LuaState();
            // The leading "@" tells Lua that the chunk name is a file name, so a syntax error is
            // reported with the definition file's name and line.
            var error = Record.Exception(() => lua.DoString(text, "@" + name));
            Assert.True(error == null, $"{name} does not load: {error?.Message}");
        }
    }
}
