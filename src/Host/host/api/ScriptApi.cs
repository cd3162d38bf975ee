// The whole script-visible API of a started host, read from its Lua state: every class scripts reach by a dotted
// name (after the alias script) with its host type, its base and its members, the binding layer's own modules and
// the alias script's lines. It is the one source of the API's record (api.txt, which a test keeps) and of the
// editor's definition files (./pelmora api --luals DIR).
using System.Text;
using LuaBinding;
using static LuaBinding.LuaNative;

namespace LuaFramework;

public sealed unsafe class ScriptApi
{
    /// <summary>The binding layer's own modules and the base scripts' tables that scripts call.</summary>
    public static readonly string[] BindingModules = ["reflection", "LuaWaits", "LuaErrors", "coroutine", "Event", "FrameEvents"];

    /// <summary>The classes by path, in ordinal order.</summary>
    public IReadOnlyList<ScriptClass> Classes { get; }
    /// <summary>The functions of each binding module, by module, in order.</summary>
    public IReadOnlyList<(string Module, IReadOnlyList<string> Functions)> Modules { get; }
    /// <summary>The alias script's lines.</summary>
    public IReadOnlyList<string> AliasLines { get; }

    private ScriptApi(List<ScriptClass> classes, List<(string, IReadOnlyList<string>)> modules, List<string> alias)
    {
        Classes = classes;
        Modules = modules;
        AliasLines = alias;
    }

    /// <summary>Reads the API of a started state (the host's bindings registered, the alias script run).</summary>
    public static ScriptApi Read(LuaState lua)
    {
        var L = lua.L;
        // The members read here are in the class tables only once each class has been used.
        lua.Binder.PlaceAllMembers();
        int top = lua_gettop(L);
        var byTable = new Dictionary<IntPtr, ClassInfo>();
        foreach (var c in lua.Translator.Classes)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.ClassRef);
            byTable[lua_topointer(L, -1)] = c;
            lua_settop(L, top);
        }

        var found = new SortedDictionary<string, ClassInfo>(StringComparer.Ordinal);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        Walk(L, "", byTable, found, new HashSet<IntPtr>(), depth: 0);
        lua_settop(L, top);
        var classes = found.Select(f => new ScriptClass(f.Key, f.Value, Members(L, f.Value, byTable))).ToList();

        var modules = new List<(string, IReadOnlyList<string>)>();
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
            modules.Add((module, names.ToList()));
        }
        var alias = AliasScript.Build(lua, HostBindings.EngineAndSystemNames).Split("\r\n", StringSplitOptions.TrimEntries).Where(l => l.Length > 0).ToList();
        return new ScriptApi(classes, modules, alias);
    }

    /// <summary>The record of api.txt: one line per class, member, module function and alias line.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        foreach (var c in Classes)
        {
            string baseName = c.Info.Base == null ? "" : " : " + c.Info.Base.Name;
            text.Append("class ").Append(c.Path).Append(" = ").Append(c.Info.Type.FullName).Append(baseName).Append('\n');
            foreach (var m in c.Members) text.Append("  ").Append(c.Path).Append('.').Append(m.Name).Append(' ').Append(m.Kind).Append('\n');
        }
        foreach (var (module, functions) in Modules)
            foreach (string name in functions) text.Append("module ").Append(module).Append('.').Append(name).Append('\n');
        foreach (string line in AliasLines) text.Append("alias ").Append(line).Append('\n');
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
    private static List<ScriptMember> Members(IntPtr L, ClassInfo c, Dictionary<IntPtr, ClassInfo> classes)
    {
        var members = new SortedSet<(string Name, string Kind)>(Comparer<(string, string)>.Create((a, b) =>
            string.CompareOrdinal($".{a.Item1} {a.Item2}", $".{b.Item1} {b.Item2}")));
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
                    if (!name.StartsWith("__", StringComparison.Ordinal)) members.Add((name, kind));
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
        return members.Select(m => new ScriptMember(m.Name, m.Kind)).ToList();
    }
}
