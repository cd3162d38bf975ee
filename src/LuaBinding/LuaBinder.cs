// Registration of modules, classes, functions and variables into one Lua state.
// Two levels: the explicit Begin/Reg/End calls (used by hand-written bindings) and Bind, which registers a
// type's public members from its generated layout or, for a type without one, by reflection.
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Registers host modules, classes, enumerations, callback kinds and value types with a Lua state.</summary>
public sealed unsafe partial class LuaBinder
{
    private readonly LuaState _state;
    private readonly ObjectTranslator _translator;
    private readonly Stack<OpenModule> _modules = new();

    // A class, not a tuple: a stack of tuples is generic code a ready-to-run image cannot hold.
    private sealed record OpenModule(int TableRef, string Path);
    private ClassInfo? _openClass;
    private int _toStringId = -1, _equalsId = -1;

    internal LuaBinder(LuaState state)
    {
        this._state = state;
        _translator = state.Translator;
    }

    private IntPtr L => _state.L;

    /// <summary>The class open between <see cref="BeginClass"/> and <see cref="EndClass"/>.</summary>
    public ClassInfo? OpenClass => _openClass;

    // ---- modules -------------------------------------------------------------------------------

    /// <summary>Opens a module table (dotted names nest) inside the open module; null or "" is the global table.
    /// An existing table (a class table too) is reused.</summary>
    public void BeginModule(string? name)
    {
        var parentPath = _modules.Count > 0 ? _modules.Peek().Path : "";
        if (string.IsNullOrEmpty(name))
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            _modules.Push(new OpenModule(luaL_ref(L, LUA_REGISTRYINDEX), parentPath));
            return;
        }
        PushOpenModule();
        foreach (var part in name.Split('.'))
        {
            LuaState.PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                LuaState.PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        _modules.Push(new OpenModule(luaL_ref(L, LUA_REGISTRYINDEX), parentPath.Length == 0 ? name : parentPath + "." + name));
    }

    /// <summary>Closes the module opened last.</summary>
    public void EndModule()
    {
        luaL_unref(L, LUA_REGISTRYINDEX, _modules.Pop().TableRef);
    }

    private void PushOpenModule()
    {
        if (_modules.Count == 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, _modules.Peek().TableRef);
    }

    private string Qualified(string name) => _modules.Count == 0 || _modules.Peek().Path.Length == 0 ? name : _modules.Peek().Path + "." + name;

    // ---- classes -------------------------------------------------------------------------------

    /// <summary>Opens the class of <paramref name="t"/> under <paramref name="name"/> (null: the type's name) in the open module,
    /// with the registered class of <paramref name="baseType"/> as base. A class registered before is extended, not replaced.</summary>
    public ClassInfo BeginClass(Type t, Type? baseType, string? name = null) => BeginClass(t, baseType, name, membersLater: false);

    private ClassInfo BeginClass(Type t, Type? baseType, string? name, bool membersLater)
    {
        name ??= DefaultName(t);
        if (_translator.FindClass(t) is { } existing)
        {
            // Members added to a class go after the ones its layout places, as they did when all were placed at once.
            PlaceMembers(existing);
            _openClass = existing;
            PlaceInOpenModule(name, existing.ClassRef);
            return existing;
        }
        var info = CreateClass(t, baseType == null ? null : _translator.FindClass(baseType), Qualified(name), membersLater);
        if (_modules.Count > 0) PlaceInOpenModule(name, info.ClassRef);
        _openClass = info;
        return info;
    }

    public void EndClass() => _openClass = null;

    /// <summary>The name a type is registered under by default: its own name, generic arguments joined with "_".</summary>
    public static string DefaultName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        // A loop rather than a query: naming the generic classes a state registers took three times as long through one.
        var name = t.Name[..t.Name.IndexOf('`')];
        foreach (var a in t.GetGenericArguments()) name += "_" + KeywordName(a);
        return name;
    }

    private static string KeywordName(Type t) => t == typeof(int) ? "int" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string"
        : t == typeof(float) ? "float" : t == typeof(double) ? "double" : t == typeof(ushort) ? "ushort" : t == typeof(long) ? "long"
        : t == typeof(byte) ? "byte" : t == typeof(uint) ? "uint" : t == typeof(object) ? "object" : DefaultName(t);

    private void PlaceInOpenModule(string name, int classRef)
    {
        PushOpenModule();
        LuaState.PushString(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, classRef);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Places the members of <paramref name="c"/> and of its bases that wait for their class's first use.</summary>
    internal void PlaceMembers(ClassInfo c)
    {
        for (var x = c; x != null; x = x.Base)
        {
            if (x.PendingMembers is not { } place) continue;
            x.PendingMembers = null;
            var saved = _openClass;
            _openClass = x;
            try { place(); }
            finally { _openClass = saved; }
        }
    }

    /// <summary>Places every member still waiting for its class's first use, for a reader of the whole API.</summary>
    public void PlaceAllMembers()
    {
        foreach (var c in _translator.Classes.ToList()) PlaceMembers(c);
    }

    // A class whose members wait for its first use (membersLater) gets, as the last upvalue of its class table's
    // metamethods, the function that places them: the shim calls it on the first static read or write, and the
    // translator on the first instance pushed (see ObjectTranslator.ClassFor).
    private ClassInfo CreateClass(Type t, ClassInfo? baseInfo, string qualifiedName, bool membersLater = false)
    {
        var top = lua_gettop(L);
        int NewTable() { lua_newtable(L); return luaL_ref(L, LUA_REGISTRYINDEX); }
        void Get(int r) => lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        void PushBaseField(int metaRef, string key)
        {
            Get(metaRef);
            LuaState.PushString(L, key);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }

        var info = new ClassInfo
        {
            Type = t, Name = qualifiedName, Base = baseInfo,
            ClassRef = NewTable(), ClassMetaRef = NewTable(), MetaRef = NewTable(),
            GettersRef = NewTable(), SettersRef = NewTable(), StaticGettersRef = NewTable(), StaticSettersRef = NewTable(),
        };
        var placeId = membersLater ? LuaState.RegisterFunction(_ => { PlaceMembers(info); return 0; }, qualifiedName) : -1;
        void PushPlace()
        {
            if (placeId < 0) lua_pushnil(L);
            else lua_pushnumber(L, placeId);
        }

        // Instance metatable.
        Get(info.MetaRef);
        Get(info.ClassRef);
        Get(info.GettersRef);
        if (baseInfo != null) PushBaseField(baseInfo.MetaRef, "__index"); else lua_pushnil(L);
        pelmora_push_instance_index(L);
        SetField("__index");
        Get(info.SettersRef);
        if (baseInfo != null) PushBaseField(baseInfo.MetaRef, "__newindex"); else lua_pushnil(L);
        LuaState.PushString(L, qualifiedName);
        pelmora_push_instance_newindex(L);
        SetField("__newindex");
        LuaState.PushString(L, qualifiedName);
        SetField("__name");
        // Every class shares the two functions: registering a pair per class cost as much as the rest of its tables.
        if (_toStringId < 0)
        {
            _toStringId = LuaState.RegisterFunction(ObjectToString, "__tostring");
            _equalsId = LuaState.RegisterFunction(ObjectEquals, "__eq");
        }
        pelmora_push_registered(L, _toStringId);
        SetField("__tostring");
        pelmora_push_registered(L, _equalsId);
        SetField("__eq");
        lua_pop(L, 1);

        // Class table and its metatable.
        Get(info.ClassRef);
        Get(info.ClassMetaRef);
        Get(info.StaticGettersRef);
        if (baseInfo != null) Get(baseInfo.ClassRef); else lua_pushnil(L);
        PushPlace();
        pelmora_push_class_index(L);
        SetField("__index");
        Get(info.StaticSettersRef);
        if (baseInfo != null) PushBaseField(baseInfo.ClassMetaRef, "__newindex"); else lua_pushnil(L);
        PushPlace();
        pelmora_push_class_newindex(L);
        SetField("__newindex");
        lua_setmetatable(L, -2);
        lua_pop(L, 1);

        lua_settop(L, top);
        _translator.AddClass(info);
        return info;
    }

    private int ObjectToString(IntPtr l)
    {
        var o = _translator.GetObject(l, 1);
        LuaState.PushString(l, o?.ToString() ?? "null");
        return 1;
    }

    private int ObjectEquals(IntPtr l)
    {
        var a = _translator.GetObject(l, 1);
        var b = _translator.GetObject(l, 2);
        lua_pushboolean(l, Equals(a, b) ? 1 : 0);
        return 1;
    }

    // ---- members of the open class -----------------------------------------------------------

    private ClassInfo Open => _openClass ?? throw new InvalidOperationException("LUA: no class is open");

    /// <summary>Registers a function in the open class. "__call" goes to the class table's metatable (calling the class);
    /// other names starting with "__" are instance metamethods; the rest are class members.</summary>
    public void RegFunction(string name, LuaCSFunction fn) => RegFunctionPushed(name, () => _state.PushFunction(fn, Open.Name + "." + name));

    /// <summary>Registers a native-callable managed entry point as a function of the open class; same placement rules.</summary>
    public void RegFunction(string name, IntPtr entryPoint) => RegFunctionPushed(name, () => _state.PushNativeFunction(entryPoint));

    private void RegFunctionPushed(string name, Action push)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, FunctionTable(name));
        LuaState.PushString(L, name);
        push();
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    // Where a function of the open class goes by its name (see RegFunction).
    private int FunctionTable(string name) =>
        name == "__call" ? Open.ClassMetaRef : name.StartsWith("__", StringComparison.Ordinal) ? Open.MetaRef : Open.ClassRef;

    /// <summary>Registers a metamethod of the open class's instances (for "__call" too, which <see cref="RegFunction(string, LuaCSFunction)"/> gives the class table).</summary>
    public void RegInstanceMetamethod(string name, LuaCSFunction fn)
    {
        var c = Open;
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.MetaRef);
        LuaState.PushString(L, name);
        _state.PushFunction(fn, c.Name + "." + name);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Registers a variable of the open class; either accessor may be null (read-only or write-only).</summary>
    public void RegVar(string name, LuaCSFunction? get, LuaCSFunction? set, bool isStatic = false)
    {
        // Stored as the function's id: the shim's member lookup calls it in place, which saves a Lua call per access.
        var c = Open;
        if (get != null) PutAccessor(isStatic ? c.StaticGettersRef : c.GettersRef, name, () => lua_pushnumber(L, LuaState.RegisterFunction(get, c.Name + "." + name)));
        if (set != null) PutAccessor(isStatic ? c.StaticSettersRef : c.SettersRef, name, () => lua_pushnumber(L, LuaState.RegisterFunction(set, c.Name + "." + name)));
    }

    /// <summary>Registers a variable served by native-callable entry points; a zero pointer leaves that accessor out.</summary>
    public void RegVar(string name, IntPtr get, IntPtr set, bool isStatic = false)
    {
        var c = Open;
        if (get != IntPtr.Zero) PutAccessor(isStatic ? c.StaticGettersRef : c.GettersRef, name, () => _state.PushNativeFunction(get));
        if (set != IntPtr.Zero) PutAccessor(isStatic ? c.StaticSettersRef : c.SettersRef, name, () => _state.PushNativeFunction(set));
    }

    // Members whose body is made on a script's first call: a delegate compiled for a member bound by reflection, or
    // the generated overloads of a name the layout lists.
    private void RegFunctionMadeOnFirstCall(string name, Func<LuaCSFunction> make) =>
        RegFunctionPushed(name, () => pelmora_push_registered(L, LuaState.RegisterFunctionMadeOnFirstCall(make, Open.Name + "." + name)));

    private void RegVarMadeOnFirstCall(string name, Func<LuaCSFunction>? get, Func<LuaCSFunction>? set, bool isStatic)
    {
        var c = Open;
        if (get != null) PutAccessor(isStatic ? c.StaticGettersRef : c.GettersRef, name, () => lua_pushnumber(L, LuaState.RegisterFunctionMadeOnFirstCall(get, c.Name + "." + name)));
        if (set != null) PutAccessor(isStatic ? c.StaticSettersRef : c.SettersRef, name, () => lua_pushnumber(L, LuaState.RegisterFunctionMadeOnFirstCall(set, c.Name + "." + name)));
    }

    private void PutAccessor(int tableRef, string name, Action push)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaState.PushString(L, name);
        push();
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Registers a constant value (a number, text, flag or any host value) in the open class.</summary>
    public void RegConstant(string name, object? value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, Open.ClassRef);
        LuaState.PushString(L, name);
        _translator.Push(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}
