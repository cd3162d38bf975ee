// Installing the members a [LuaDirect] list names: for each registered class that has such members, or inherits
// them, the base script binding/direct.lua makes the Lua stubs that call their native entry points through the FFI
// and gives the class the Lua metamethods that find them. Classes made on first use later keep the classic path.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaBinder
{
    /// <summary>Gives every registered class its direct members (see <see cref="LuaDirectAttribute"/>), unless the state
    /// keeps to the classic path; run once the classes are registered and the base scripts have run.</summary>
    internal void InstallDirectMembers()
    {
        // The calls into Lua stay out of the try block: a ready-to-run image holds no method that calls through a
        // function pointer inside one, and this runs at every state's start.
        var top = LuaNative.Top(L);
        try
        {
            if (_state.DirectCalls && LuaDirectMembers.Any) Install(top);
        }
        finally
        {
            ForgetDirectScript(top);
        }
    }

    private void Install(int top)
    {
        // This runs in every state's start: plain loops over reference types only, since code for generic types
        // over structs (tuples, queries' closures) is what a ready-to-run image cannot hold, and the JIT would
        // compile it here. Classes go by depth, base classes first: a subclass copies the stubs its base got.
        var byDepth = new List<List<ClassInfo>>();
        foreach (var c in _translator.Classes)
        {
            var depth = 0;
            var direct = false;
            for (var x = c; x != null; x = x.Base, depth++) direct |= LuaDirectMembers.Of(x.Type).Count > 0;
            if (!direct) continue;
            while (byDepth.Count <= depth) byDepth.Add([]);
            byDepth[depth].Add(c);
        }
        var chosen = new List<ClassInfo>();
        foreach (var level in byDepth) chosen.AddRange(level);
        if (chosen.Count == 0) return;
        // The stubs fall back to the classic members, which must be in the tables by now.
        foreach (var c in chosen) PlaceMembers(c);
        _translator.EnableDirectCalls();
        lua_newtable(L);
        _sharedKinds = lua_gettop(L);
        _sharedKindTypes.Clear();
        if (_state.PushPath("__direct.install") != LUA_TFUNCTION) throw new InvalidOperationException("LUA: binding/direct.lua did not run");
        lua_pushnumber(L, _state.Index);
        _state.PushFunction(LuaDirect.TakeError, "direct call");
        lua_pushlightuserdata(L, LuaDirect.StatusEntry);
        _state.PushFunction(l => LuaDirect.PushResult(l, _translator), "direct call");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _translator.LiveObjectsRef);
        // The receivers a stub passes to the FFI: instances of the classes that have direct members.
        lua_newtable(L);
        foreach (var c in chosen)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.MetaRef);
            lua_pushboolean(L, 1);
            lua_rawset(L, -3);
        }
        lua_newtable(L);
        var n = 0;
        foreach (var c in chosen)
        {
            lua_newtable(L);
            SetRef("class", c.ClassRef);
            SetRef("meta", c.MetaRef);
            SetRef("getters", c.GettersRef);
            SetRef("setters", c.SettersRef);
            if (c.Base != null) SetRef("base", c.Base.MetaRef);
            lua_newtable(L);
            var m = 0;
            foreach (var member in LuaDirectMembers.Of(c.Type))
            {
                if (!PushDirectMember(c, member)) continue;
                lua_rawseti(L, -2, ++m);
            }
            SetField("members");
            lua_rawseti(L, -2, ++n);
        }
        _state.CallTop(7, top);
    }

    private void ForgetDirectScript(int top)
    {
        lua_settop(L, top);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaState.PushString(L, "__direct");
        lua_pushnil(L);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    private void SetRef(string key, int reference)
    {
        LuaState.PushString(L, key);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        lua_rawset(L, -3);
    }

    private void SetField(string key) // [.. t v] -> t[key] = v
    {
        LuaState.PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, -3);
    }

    // Pushes the description direct.lua reads, or nothing (false) when the class lacks the classic accessor the
    // stub falls back to, or a value type of the member is not registered here.
    private bool PushDirectMember(ClassInfo c, LuaDirectMember member)
    {
        var classic = member.Kind == LuaDirectKind.Method ? c.ClassRef
            : member.Kind == LuaDirectKind.Getter ? (member.IsStatic ? c.StaticGettersRef : c.GettersRef)
            : member.IsStatic ? 0 : c.SettersRef;
        var fits = classic != 0 && HasRaw(classic, member.Name) && (member.Result is not { } r || (IsHostObject(r) ? _translator.FindClass(r) != null : Carried(r, member)));
        foreach (var p in member.Parameters) fits &= IsHostObject(p) || Carried(p, member);
        if (!fits)
        {
            _state.Log($"LUA: {c.Name}.{member.Name} keeps its classic path: the class or a value type it uses is not registered as the generator saw it");
            return false;
        }
        lua_newtable(L);
        LuaState.PushString(L, member.Name);
        SetField("name");
        LuaState.PushString(L, member.Kind switch { LuaDirectKind.Getter => "get", LuaDirectKind.Setter => "set", _ => "method" });
        SetField("kind");
        lua_pushboolean(L, member.IsStatic ? 1 : 0);
        SetField("static");
        lua_pushlightuserdata(L, member.Entry);
        SetField("entry");
        LuaState.PushString(L, member.Signature);
        SetField("signature");
        lua_newtable(L);
        for (var i = 0; i < member.Parameters.Length; i++)
        {
            PushValueKind(member.Parameters[i]);
            lua_rawseti(L, -2, i + 1);
        }
        SetField("params");
        if (member.Result is { } result)
        {
            if (IsHostObject(result)) PushMadeAhead(_translator.FindClass(result)!);
            else PushValueKind(result);
            SetField("result");
        }
        return true;
    }

    // The generator passes host objects of classes only (not text, callbacks or lists, which convert).
    private static bool IsHostObject(Type t) => t.IsClass && t != typeof(object) && t != typeof(string) && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t);

    // Descriptions of host-object parameters (at odd places) and results (at even places), by type, in the table at
    // _sharedKinds while the members are installed.
    private int _sharedKinds;
    private readonly List<Type> _sharedKindTypes = [];

    private bool PushShared(Type t, bool result) // [..] -> [.. kind] when t's is made already
    {
        for (var i = result ? 1 : 0; i < _sharedKindTypes.Count; i += 2)
        {
            if (_sharedKindTypes[i] != t) continue;
            lua_rawgeti(L, _sharedKinds, i + 1);
            return true;
        }
        return false;
    }

    private void Share(Type t, bool result) // [.. kind] -> [.. kind], kept for the members that follow
    {
        _sharedKindTypes.Add(result ? typeof(void) : t);
        _sharedKindTypes.Add(result ? t : typeof(void));
        lua_pushvalue(L, -1);
        lua_rawseti(L, _sharedKinds, _sharedKindTypes.Count - (result ? 0 : 1));
    }

    // A host-object parameter: the metatables of the registered classes whose instances it may take.
    private void PushObjectKind(Type t)
    {
        if (PushShared(t, result: false)) return;
        lua_newtable(L);
        lua_newtable(L);
        foreach (var c in _translator.Classes)
        {
            if (!t.IsAssignableFrom(c.Type)) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.MetaRef);
            lua_pushboolean(L, 1);
            lua_rawset(L, -3);
        }
        SetField("metas");
        Share(t, result: false);
    }

    // A host-object result: its class's metatable, which the values made ahead for it carry, and the function that
    // makes a batch of them.
    private void PushMadeAhead(ClassInfo c)
    {
        if (PushShared(c.Type, result: true)) return;
        lua_newtable(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.MetaRef);
        SetField("meta");
        _state.PushFunction(_translator.PoolFiller(c), c.Name + " values made ahead");
        SetField("fill");
        Share(c.Type, result: true);
    }

    // The entry moves the value type's fields the generator saw; the Lua shape registered here must be those, in order.
    private bool Carried(Type t, LuaDirectMember member)
    {
        if (IsNumberOrFlag(t)) return true;
        if (_translator.DirectValueTypeInfo(t) is not { } info || !member.ValueFields.TryGetValue(t, out var fields) || fields.Length != info.Fields.Length) return false;
        for (var i = 0; i < fields.Length; i++)
            if (StructMember(info, i) != fields[i]) return false;
        return true;
    }

    // The struct member a shape's field maps to: through the codec when there is one, else as reflection found it.
    private static string StructMember(ValueTypeInfo info, int field) =>
        info.CodecEntry is { } codec ? codec.Members[info.CodecMembers[field]] : info.Members[field].Name;

    private bool HasRaw(int tableRef, string key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaState.PushString(L, key);
        lua_rawget(L, -2);
        var found = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 2);
        return found;
    }

    // A number parameter of type object takes a Lua number only on the direct path (boxed as the classic path boxes it).
    private static bool IsNumberOrFlag(Type t) => t == typeof(bool) || t == typeof(object) || (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr));

    private void PushValueKind(Type t)
    {
        if (t == typeof(bool)) { LuaState.PushString(L, "boolean"); return; }
        if (IsHostObject(t)) { PushObjectKind(t); return; }
        if (IsNumberOrFlag(t)) { LuaState.PushString(L, "number"); return; }
        var info = _translator.DirectValueTypeInfo(t)!;
        lua_newtable(L);
        LuaState.PushString(L, "class");
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassRef);
        lua_rawset(L, -3);
        lua_newtable(L);
        for (var i = 0; i < info.Fields.Length; i++)
        {
            LuaState.PushString(L, info.Fields[i]);
            lua_rawseti(L, -2, i + 1);
        }
        SetField("fields");
    }
}
