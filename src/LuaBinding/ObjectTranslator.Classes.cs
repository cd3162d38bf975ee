// The Lua classes of host types (their metatables, found by type or by class table) and the value types
// that travel as Lua tables.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    private readonly Dictionary<Type, ClassInfo> _classes = [];
    private readonly Dictionary<Type, ClassInfo> _classOfRuntimeType = [];
    private readonly Dictionary<long, ClassInfo> _classByTable = [];
    private readonly Dictionary<Type, ValueTypeInfo> _valueTypes = [];
    private readonly Dictionary<long, ValueTypeInfo> _valueTypeByMeta = [];

    internal void AddClass(ClassInfo info)
    {
        _classes[info.Type] = info;
        _classOfRuntimeType.Clear();
        _lastPushedType = null;
        var L = _state.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassRef);
        _classByTable[(long)lua_topointer(L, -1)] = info;
        lua_pop(L, 1);
    }

    /// <summary>The host type whose class table is at idx, or null: a class table stands for its type where a type is expected.</summary>
    public Type? ClassTableType(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE ? _classByTable.GetValueOrDefault((long)lua_topointer(L, idx))?.Type : null;

    public IEnumerable<ClassInfo> Classes => _classes.Values;

    /// <summary>The registration of exactly this type, or null.</summary>
    public ClassInfo? FindClass(Type t) => _classes.GetValueOrDefault(t);

    /// <summary>The class of instances of <paramref name="t"/>: its own registration, or one made on first use (not visible by
    /// name, members found by reflection like any registered class), so every public host type is usable from scripts.</summary>
    public ClassInfo ClassFor(Type t)
    {
        if (_classOfRuntimeType.TryGetValue(t, out var known)) return known;
        var found = _classes.GetValueOrDefault(t);
        if (found == null && t.IsArray) found = _state.Binder.BindHidden(typeof(Array));
        // A type hidden from outside its library (System.RuntimeType, say) is shown as its nearest public base.
        var shown = t;
        while (found == null && shown.BaseType != null && !shown.IsVisible) found = _classes.GetValueOrDefault(shown = shown.BaseType);
        if (found == null && shown.IsVisible && !shown.IsArray && !shown.IsPointer && !shown.ContainsGenericParameters)
        {
            try { found = _state.Binder.BindHidden(shown); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                _state.Log($"LUA: {t.FullName} has no class for scripts: {e.Message}");
            }
        }
        for (var c = t.BaseType; c != null && found == null; c = c.BaseType) found = _classes.GetValueOrDefault(c);
        found ??= _classes.GetValueOrDefault(typeof(object)) ?? _state.Binder.BindRoot();
        // Its instances find the members of the class and its bases: those that wait for the class's first use come now.
        _state.Binder.PlaceMembers(found);
        _classOfRuntimeType[t] = found;
        return found;
    }

    internal void AddValueType(ValueTypeInfo info)
    {
        _valueTypes[info.Type] = info;
        var L = _state.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassRef);
        _valueTypeByMeta[(long)lua_topointer(L, -1)] = info;
        lua_pop(L, 1);
        // Structs placed before, as no value type or as another mapping, are placed again on their next crossing.
        _valueTypeBySlot = [];
        _ruleOf.Clear();
    }

    internal bool IsValueType(Type t) => _valueTypes.ContainsKey(t);

    /// <summary>True when the table at idx is a value of <paramref name="t"/>'s own Lua class.</summary>
    internal bool IsValueOf(IntPtr L, int idx, Type t) => ValueTypeAt(L, idx) is { } vt && vt.Type == t;

    internal object ReadValue(IntPtr L, int idx, Type t) => _valueTypes[t].Read(L, idx);

    /// <summary>The value-type mapping whose Lua class is the metatable of the table at idx, or null.</summary>
    private ValueTypeInfo? ValueTypeAt(IntPtr L, int idx)
    {
        if (_valueTypeByMeta.Count == 0 || lua_getmetatable(L, idx) == 0) return null;
        var info = _valueTypeByMeta.GetValueOrDefault((long)lua_topointer(L, -1));
        lua_pop(L, 1);
        return info;
    }
}
