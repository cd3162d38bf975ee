// The whole script-visible API in one file: every class scripts can reach by name (after the alias script),
// with its host type, its base and its members, then the alias script's lines. An accidental rename, a class
// that stopped being registered or a member that vanished fails this test with the difference.
//
// Changed the API on purpose? Run the test once with PELMORA_UPDATE_API=1 to rewrite the expected file, then
// read the diff of tests/Host.Tests/LuaHost/api.txt before committing it:
//   PELMORA_UPDATE_API=1 ./pelmora test --filter ApiSnapshot
using System.Text;
using LuaBinding;
using LuaFramework;
using static LuaBinding.LuaNative;

namespace Host.Tests.LuaHost;

[Collection(LuaHostCollection.Name)]
public sealed unsafe class ApiSnapshotTests
{
    private static string Expected => Path.Combine(Boot.RepoRoot.Path, "tests", "Host.Tests", "LuaHost", "api.txt");

    [Fact]
    public void The_script_visible_api_is_the_one_recorded()
    {
        _ = LuaHostFixture.Manager;
        string actual = LuaHostFixture.ApiAtStart;
        if (Environment.GetEnvironmentVariable("PELMORA_UPDATE_API") == "1")
        {
            File.WriteAllText(Expected, actual);
            return;
        }
        Assert.True(File.Exists(Expected), $"no recorded API at {Expected}; run with PELMORA_UPDATE_API=1 to record it");
        var expected = File.ReadAllLines(Expected);
        var lines = actual.TrimEnd('\n').Split('\n');
        var missing = expected.Except(lines).ToList();
        var added = lines.Except(expected).ToList();
        Assert.True(missing.Count == 0 && added.Count == 0,
            "the script-visible API changed (PELMORA_UPDATE_API=1 rewrites api.txt when that is meant):\n" +
            string.Join("\n", missing.Take(40).Select(l => "- " + l).Concat(added.Take(40).Select(l => "+ " + l))));
    }

    // The binding layer's own modules and the base scripts' tables that scripts call.
    private static readonly string[] BindingModules = ["reflection", "LuaWaits", "LuaErrors", "coroutine", "Event", "FrameEvents"];

    /// <summary>The script-visible API of a started state, one line per class, member and alias line, sorted.</summary>
    public static string Snapshot(LuaState lua)
    {
        var L = lua.L;
        int top = lua_gettop(L);
        var classes = new Dictionary<IntPtr, ClassInfo>();
        foreach (var c in lua.Translator.Classes)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.ClassRef);
            classes[lua_topointer(L, -1)] = c;
            lua_settop(L, top);
        }

        var found = new SortedDictionary<string, ClassInfo>(StringComparer.Ordinal);
        var seen = new HashSet<IntPtr>();
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        Walk(L, "", classes, found, seen, depth: 0);
        lua_settop(L, top);

        var text = new StringBuilder();
        foreach (var (path, c) in found)
        {
            string baseName = c.Base == null ? "" : " : " + c.Base.Name;
            text.Append("class ").Append(path).Append(" = ").Append(c.Type.FullName).Append(baseName).Append('\n');
            foreach (string member in Members(L, c, classes)) text.Append("  ").Append(path).Append(member).Append('\n');
        }
        foreach (string module in BindingModules)
        {
            lua.PushPath(module);
            int t = lua_gettop(L);
            var names = new SortedSet<string>(StringComparer.Ordinal);
            if (lua_type(L, t) == LUA_TTABLE)
            {
                lua_pushnil(L);
                while (lua_next(L, t) != 0)
                {
                    if (lua_type(L, -2) == LUA_TSTRING && lua_type(L, -1) == LUA_TFUNCTION) names.Add(LuaState.ToString(L, -2)!);
                    lua_settop(L, t + 1);
                }
            }
            lua_settop(L, top);
            foreach (string name in names) text.Append("module ").Append(module).Append('.').Append(name).Append('\n');
        }
        foreach (string line in AliasScript.Build(lua, HostBindings.EngineAndSystemNames).Split("\r\n", StringSplitOptions.TrimEntries).Where(l => l.Length > 0))
            text.Append("alias ").Append(line).Append('\n');
        return text.ToString();
    }

    // Every class table reachable by a dotted name from the table on top of the stack (which it pops).
    private static void Walk(IntPtr L, string prefix, Dictionary<IntPtr, ClassInfo> classes, SortedDictionary<string, ClassInfo> found, HashSet<IntPtr> seen, int depth)
    {
        int table = lua_gettop(L);
        if (!seen.Add(lua_topointer(L, table)) || depth > 4) { lua_settop(L, table - 1); return; }
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING && lua_type(L, -1) == LUA_TTABLE)
            {
                string name = prefix + LuaState.ToString(L, -2);
                if (name is not ("package" or "_G" or "_LOADED") && !name.StartsWith("__", StringComparison.Ordinal))
                {
                    if (classes.TryGetValue(lua_topointer(L, -1), out var c)) found.TryAdd(name, c);
                    lua_pushvalue(L, -1);
                    Walk(L, name + ".", classes, found, seen, depth + 1);
                }
            }
            lua_settop(L, table + 1);
        }
        lua_settop(L, table - 1);
    }

    // The members of a class: the names in its class table (functions, constants) and its variables.
    private static IEnumerable<string> Members(IntPtr L, ClassInfo c, Dictionary<IntPtr, ClassInfo> classes)
    {
        var members = new SortedSet<string>(StringComparer.Ordinal);
        int top = lua_gettop(L);
        void Keys(int reference, Func<int, string?> describe)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            int t = lua_gettop(L);
            if (lua_type(L, t) != LUA_TTABLE) { lua_settop(L, top); return; }
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                if (lua_type(L, -2) == LUA_TSTRING && describe(lua_type(L, -1)) is { } kind)
                {
                    string name = LuaState.ToString(L, -2)!;
                    if (!name.StartsWith("__", StringComparison.Ordinal)) members.Add($".{name} {kind}");
                }
                lua_settop(L, t + 1);
            }
            lua_settop(L, top);
        }
        Keys(c.ClassRef, type => type switch
        {
            LUA_TFUNCTION => "function",
            LUA_TNUMBER => "constant",
            LUA_TTABLE when classes.ContainsKey(lua_topointer(L, -1)) => null,
            _ => "value",
        });
        Keys(c.GettersRef, _ => "get");
        Keys(c.SettersRef, _ => "set");
        Keys(c.StaticGettersRef, _ => "static get");
        Keys(c.StaticSettersRef, _ => "static set");
        return members;
    }
}
