// Host objects in Lua: identity, collection, metatables by class, and conversion of values both ways.
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Keeps host objects reachable from one Lua state and converts values between Lua and the host.</summary>
public sealed unsafe partial class ObjectTranslator
{
    // A host object in Lua is a userdata of this layout; the mark tells ours from other libraries' userdata.
    struct ObjectSlot { public int Mark; public int Handle; }
    const int SlotMark = 0x504C4D52;

    readonly LuaState state;
    readonly List<object?> objects = [];
    readonly Stack<int> freeHandles = new();
    readonly Dictionary<object, int> handleOf = new(ReferenceEqualityComparer.Instance);
    readonly int liveObjectsRef;     // handle -> userdata, weak values: the same object is the same Lua value while it lives
    readonly int functionRefsRef;    // function -> registry reference, weak keys: one LuaFunction per function
    readonly Dictionary<int, WeakReference<LuaRef>> references = [];
    readonly ConcurrentQueue<int> abandonedReferences = new();
    // Collected handles that another state's drain took on our behalf; only our own thread may touch our tables.
    readonly ConcurrentQueue<int> collectedHandles = new();
    readonly Dictionary<Type, ClassInfo> classes = [];
    readonly Dictionary<Type, ClassInfo> classOfRuntimeType = [];
    readonly Dictionary<Type, ValueTypeInfo> valueTypes = [];
    readonly Dictionary<IntPtr, ValueTypeInfo> valueTypeByMeta = [];
    int collectorRef = LUA_NOREF;

    /// <summary>Tells whether a host object counts as destroyed (an engine object after Destroy); such objects read as nil.</summary>
    public Func<object, bool>? IsDestroyed { get; set; }

    internal ObjectTranslator(LuaState state)
    {
        this.state = state;
        var L = state.L;
        liveObjectsRef = NewWeakTable(L, "v");
        functionRefsRef = NewWeakTable(L, "k");
        pelmora_push_collector(L, state.Index);
        collectorRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    static int NewWeakTable(IntPtr L, string mode)
    {
        lua_newtable(L);
        lua_newtable(L);
        LuaState.PushString(L, "__mode");
        LuaState.PushString(L, mode);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void PushCollector(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, collectorRef);

    // ---- classes -------------------------------------------------------------------------------

    internal void AddClass(ClassInfo info)
    {
        classes[info.Type] = info;
        classOfRuntimeType.Clear();
        var L = state.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassRef);
        classByTable[lua_topointer(L, -1)] = info;
        lua_pop(L, 1);
    }

    readonly Dictionary<IntPtr, ClassInfo> classByTable = [];

    /// <summary>The host type whose class table is at idx, or null: a class table stands for its type where a type is expected.</summary>
    public Type? ClassTableType(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE ? classByTable.GetValueOrDefault(lua_topointer(L, idx))?.Type : null;

    /// <summary>Every registered class.</summary>
    public IEnumerable<ClassInfo> Classes => classes.Values;

    /// <summary>The registration of exactly this type, or null.</summary>
    public ClassInfo? FindClass(Type t) => classes.GetValueOrDefault(t);

    /// <summary>The class of instances of <paramref name="t"/>: its own registration, or one made on first use (not visible by
    /// name, members found by reflection like any registered class), so every public host type is usable from scripts.</summary>
    public ClassInfo ClassFor(Type t)
    {
        if (classOfRuntimeType.TryGetValue(t, out var known)) return known;
        var found = classes.GetValueOrDefault(t);
        if (found == null && t.IsArray) found = state.Binder.BindHidden(typeof(Array));
        // A type hidden from outside its library (System.RuntimeType, say) is shown as its nearest public base.
        var shown = t;
        while (found == null && shown.BaseType != null && !shown.IsVisible) found = classes.GetValueOrDefault(shown = shown.BaseType);
        if (found == null && shown.IsVisible && !shown.IsArray && !shown.IsPointer && !shown.ContainsGenericParameters)
        {
            try { found = state.Binder.BindHidden(shown); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                state.Log($"LUA: {t.FullName} has no class for scripts: {e.Message}");
            }
        }
        for (var c = t.BaseType; c != null && found == null; c = c.BaseType) found = classes.GetValueOrDefault(c);
        found ??= classes.GetValueOrDefault(typeof(object)) ?? state.Binder.BindRoot();
        classOfRuntimeType[t] = found;
        return found;
    }

    // ---- value types ---------------------------------------------------------------------------

    internal void AddValueType(ValueTypeInfo info)
    {
        valueTypes[info.Type] = info;
        var L = state.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassRef);
        valueTypeByMeta[lua_topointer(L, -1)] = info;
        lua_pop(L, 1);
    }

    /// <summary>The value-type mapping whose Lua class is the metatable of the table at idx, or null.</summary>
    ValueTypeInfo? ValueTypeAt(IntPtr L, int idx)
    {
        if (valueTypeByMeta.Count == 0 || lua_getmetatable(L, idx) == 0) return null;
        var info = valueTypeByMeta.GetValueOrDefault(lua_topointer(L, -1));
        lua_pop(L, 1);
        return info;
    }

    // ---- host objects --------------------------------------------------------------------------

    /// <summary>Pushes a host object as its Lua value: the same userdata while that value lives.</summary>
    public void PushObject(IntPtr L, object o)
    {
        if (handleOf.TryGetValue(o, out var handle))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, liveObjectsRef);
            lua_rawgeti(L, -1, handle);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
            // The old value was collected but its collector has not been drained yet; the new value gets a new handle.
        }
        ReleasePending();
        if (freeHandles.Count > 0)
        {
            handle = freeHandles.Pop();
            objects[handle] = o;
        }
        else
        {
            handle = objects.Count;
            objects.Add(o);
        }
        if (!o.GetType().IsValueType) handleOf[o] = handle;
        var slot = (ObjectSlot*)lua_newuserdata(L, (nuint)sizeof(ObjectSlot));
        slot->Mark = SlotMark;
        slot->Handle = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, ClassFor(o.GetType()).MetaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, liveObjectsRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        lua_pop(L, 1);
    }

    /// <summary>The host object at idx, or null when the value is not a host object (or a destroyed one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? GetObject(IntPtr L, int idx)
    {
        var slot = (ObjectSlot*)lua_touserdata(L, idx);
        if (slot == null || lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != (nuint)sizeof(ObjectSlot) || slot->Mark != SlotMark || slot->Handle < 0)
            return null;
        var o = objects[slot->Handle];
        return o != null && IsDestroyed != null && IsDestroyed(o) ? null : o;
    }

    /// <summary>True when the value at idx is a host object (destroyed or not).</summary>
    public bool IsHostObject(IntPtr L, int idx)
    {
        var slot = (ObjectSlot*)lua_touserdata(L, idx);
        return slot != null && lua_type(L, idx) == LUA_TUSERDATA && lua_objlen(L, idx) == (nuint)sizeof(ObjectSlot) && slot->Mark == SlotMark;
    }

    /// <summary>Number of host objects currently referenced from Lua.</summary>
    public int LiveObjectCount => objects.Count - freeHandles.Count;

    /// <summary>Drops host objects whose Lua values were collected and Lua references the host abandoned.</summary>
    public void ReleasePending()
    {
        var buffer = stackalloc int[128];
        int pairs;
        while ((pairs = pelmora_take_collected(buffer, 64)) > 0)
            for (var i = 0; i < pairs; i++)
            {
                var owner = LuaState.ByIndex(buffer[i * 2])?.Translator;
                if (owner == this) ReleaseHandle(buffer[i * 2 + 1]);
                else owner?.collectedHandles.Enqueue(buffer[i * 2 + 1]);
            }
        while (collectedHandles.TryDequeue(out var handle)) ReleaseHandle(handle);
        while (abandonedReferences.TryDequeue(out var r)) UnrefNow(r);
    }

    void ReleaseHandle(int handle)
    {
        if (handle >= objects.Count || objects[handle] is not { } o) return;
        if (handleOf.TryGetValue(o, out var current) && current == handle) handleOf.Remove(o);
        objects[handle] = null;
        freeHandles.Push(handle);
    }

    internal void Clear()
    {
        objects.Clear();
        handleOf.Clear();
        freeHandles.Clear();
        references.Clear();
    }

    // ---- references ------------------------------------------------------------------------------

    /// <summary>The one function reference for the function at idx (reused while the host holds it).</summary>
    public LuaFunction ToFunction(IntPtr L, int idx) => ToReference(L, idx, static (s, r) => new LuaFunction(s, r));

    /// <summary>A reference to the table at idx (one per table while the host holds it).</summary>
    public LuaTable ToTable(IntPtr L, int idx) => ToReference(L, idx, static (s, r) => new LuaTable(s, r));

    T ToReference<T>(IntPtr L, int idx, Func<LuaState, int, T> make) where T : LuaRef
    {
        idx = AbsIndex(L, idx);
        if (Cached(L, idx) is T existing) return existing;
        var r = NewReference(L, idx);
        var made = make(state, r);
        references[r] = new WeakReference<LuaRef>(made);
        return made;
    }

    LuaRef? Cached(IntPtr L, int idx)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, functionRefsRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        var r = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tonumber(L, -1) : LUA_NOREF;
        lua_pop(L, 2);
        if (r == LUA_NOREF || !references.TryGetValue(r, out var weak) || !weak.TryGetTarget(out var existing)) return null;
        // A released reference number may since name another value: check it still holds this one.
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        var same = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        return same ? existing : null;
    }

    int NewReference(IntPtr L, int idx)
    {
        ReleasePending();
        lua_pushvalue(L, idx);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, functionRefsRef);
        lua_pushvalue(L, idx);
        lua_pushnumber(L, r);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return r;
    }

    internal void ReleaseReference(int reference, bool immediately)
    {
        if (immediately) UnrefNow(reference);
        else abandonedReferences.Enqueue(reference);
    }

    void UnrefNow(int reference)
    {
        if (state.L == IntPtr.Zero) return;
        references.Remove(reference);
        luaL_unref(state.L, LUA_REGISTRYINDEX, reference);
    }

    // ---- generic conversion ------------------------------------------------------------------

    /// <summary>Pushes any host value: null as nil, numbers, flags, text, byte strings as Lua strings,
    /// references as their Lua values, value types as Lua tables, everything else as a host object.</summary>
    public void Push(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaState.PushString(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case int i: lua_pushnumber(L, i); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case float f: lua_pushnumber(L, f); return;
            case LuaByteBuffer bb: LuaState.PushBytes(L, bb.buffer); return;
            case LuaRef r:
                if (r.State != state) throw new InvalidOperationException("LUA: a reference of another state");
                r.Push(L);
                return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e)); return;
            case long or uint or short or ushort or byte or sbyte or ulong or decimal: lua_pushnumber(L, Convert.ToDouble(o)); return;
            case char c: lua_pushnumber(L, c); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
        }
        if (valueTypes.Count > 0 && valueTypes.TryGetValue(o.GetType(), out var vt))
        {
            vt.Push(L, o);
            return;
        }
        PushObject(L, o);
    }

    /// <summary>Converts the value at idx to its natural host value: nil null, number double, string text,
    /// table a value type or a <see cref="LuaTable"/>, function a <see cref="LuaFunction"/>, host object itself.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return LuaState.ToString(L, idx);
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TUSERDATA: return GetObject(L, idx);
            case LUA_TTABLE: return ValueTypeAt(L, idx) is { } vt ? vt.Read(L, idx) : ToTable(L, idx);
            case LUA_TFUNCTION: return ToFunction(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>Converts the value at idx to type <paramref name="t"/>, or throws <see cref="LuaArgumentException"/> naming what was expected.</summary>
    public object? ToType(IntPtr L, int idx, Type t)
    {
        var lt = lua_type(L, idx);
        if (t == typeof(object)) return ToObject(L, idx);
        if (t == typeof(string))
        {
            if (lt <= LUA_TNIL) return null;
            if (lt == LUA_TSTRING || lt == LUA_TNUMBER) return LuaState.ToString(L, idx);
            if (GetObject(L, idx) is string s) return s;
            throw Expected(L, idx, "string");
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (t == typeof(bool))
            {
                if (lt == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
                throw Expected(L, idx, "boolean");
            }
            if (t == typeof(char) && lt == LUA_TSTRING && LuaState.ToString(L, idx) is { Length: 1 } one) return one[0];
            if (t == typeof(IntPtr) && lt == LUA_TLIGHTUSERDATA) return lua_touserdata(L, idx);
            if (lt == LUA_TNUMBER) return NumberTo(lua_tonumber(L, idx), t);
            if (GetObject(L, idx) is { } boxed && t.IsInstanceOfType(boxed)) return boxed;
            throw Expected(L, idx, "number");
        }
        if (t.IsEnum)
        {
            if (lt == LUA_TNUMBER) return Enum.ToObject(t, (long)lua_tonumber(L, idx));
            if (lt == LUA_TSTRING && Enum.TryParse(t, LuaState.ToString(L, idx), out var named)) return named;
            if (GetObject(L, idx) is { } e && t.IsInstanceOfType(e)) return e;
            throw Expected(L, idx, t.Name);
        }
        if (lt <= LUA_TNIL)
        {
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return null;
            if (valueTypes.ContainsKey(t)) return Activator.CreateInstance(t);
            throw Expected(L, idx, t.Name);
        }
        if (Nullable.GetUnderlyingType(t) is { } inner) return ToType(L, idx, inner);
        if (t == typeof(byte[]))
        {
            if (lt == LUA_TSTRING) return LuaState.ToBytes(L, idx);
            if (GetObject(L, idx) is byte[] b) return b;
            if (GetObject(L, idx) is LuaByteBuffer bb) return bb.buffer;
            throw Expected(L, idx, "string");
        }
        if (t == typeof(LuaByteBuffer))
        {
            if (lt == LUA_TSTRING) return new LuaByteBuffer(LuaState.ToBytes(L, idx));
            if (GetObject(L, idx) is byte[] b) return new LuaByteBuffer(b);
            throw Expected(L, idx, "string");
        }
        if (t == typeof(LuaFunction))
        {
            if (lt == LUA_TFUNCTION) return ToFunction(L, idx);
            throw Expected(L, idx, "function");
        }
        if (t == typeof(LuaTable))
        {
            if (lt == LUA_TTABLE) return ToTable(L, idx);
            throw Expected(L, idx, "table");
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            if (lt == LUA_TFUNCTION) return ToFunction(L, idx).ToDelegate(t);
            if (GetObject(L, idx) is Delegate d && t.IsInstanceOfType(d)) return d;
            throw Expected(L, idx, "function");
        }
        if (lt == LUA_TTABLE)
        {
            if (t.IsAssignableFrom(typeof(Type)) && t != typeof(object) && ClassTableType(L, idx) is { } classType) return classType;
            if (valueTypes.TryGetValue(t, out var vt)) return vt.Read(L, idx);
            if (t.IsArray) return TableToArray(L, idx, t.GetElementType()!);
            if (t.IsAssignableFrom(typeof(LuaTable))) return ToTable(L, idx);
            throw Expected(L, idx, t.Name);
        }
        if (lt == LUA_TUSERDATA)
        {
            var o = GetObject(L, idx);
            if (o == null && IsHostObject(L, idx)) return null; // destroyed: reads as nil
            if (o != null && t.IsInstanceOfType(o)) return o;
        }
        if (lt == LUA_TFUNCTION && t.IsAssignableFrom(typeof(LuaFunction))) return ToFunction(L, idx);
        throw Expected(L, idx, t.Name);
    }

    /// <summary>Reads a Lua array table into a host array of <paramref name="elementType"/>, converting each element.</summary>
    public Array TableToArray(IntPtr L, int idx, Type elementType)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            if (GetObject(L, idx) is Array a && elementType.IsAssignableFrom(a.GetType().GetElementType())) return a;
            throw Expected(L, idx, "table");
        }
        var n = (int)lua_objlen(L, idx);
        var result = Array.CreateInstance(elementType, n);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { result.SetValue(ToType(L, -1, elementType), i); }
            catch (LuaArgumentException e) { throw new LuaArgumentException(idx, $"element {i + 1}: {e.Message}"); }
            finally { lua_pop(L, 1); }
        }
        return result;
    }

    /// <summary>True when the value at idx can be converted to <paramref name="t"/> without loss of kind; used to choose overloads.</summary>
    public bool Accepts(IntPtr L, int idx, Type t)
    {
        var lt = lua_type(L, idx);
        if (t == typeof(object)) return lt != LUA_TNONE;
        if (t == typeof(string)) return lt == LUA_TSTRING || lt == LUA_TNIL || GetObject(L, idx) is string;
        if (t == typeof(bool)) return lt == LUA_TBOOLEAN;
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return lt == LUA_TNUMBER || (t.IsEnum && lt == LUA_TSTRING);
        if (Nullable.GetUnderlyingType(t) is { } inner) return lt == LUA_TNIL || Accepts(L, idx, inner);
        if (t == typeof(byte[]) || t == typeof(LuaByteBuffer)) return lt == LUA_TSTRING || lt == LUA_TNIL || GetObject(L, idx) is byte[];
        if (typeof(Delegate).IsAssignableFrom(t)) return lt == LUA_TFUNCTION || lt == LUA_TNIL || t.IsInstanceOfType(GetObject(L, idx));
        if (t == typeof(LuaFunction)) return lt == LUA_TFUNCTION || lt == LUA_TNIL;
        if (t == typeof(LuaTable)) return lt == LUA_TTABLE || lt == LUA_TNIL;
        if (valueTypes.TryGetValue(t, out var vt)) return lt == LUA_TTABLE && ValueTypeAt(L, idx) == vt;
        if (lt == LUA_TNIL) return !t.IsValueType;
        if (lt == LUA_TTABLE) return t.IsArray || t.IsAssignableFrom(typeof(LuaTable)) || (t.IsAssignableFrom(typeof(Type)) && ClassTableType(L, idx) != null);
        if (lt == LUA_TUSERDATA) return IsHostObject(L, idx) && (GetObject(L, idx) is not { } o || t.IsInstanceOfType(o));
        return false;
    }

    /// <summary>A Lua number as a host number type, truncating toward zero as a cast does.</summary>
    internal static object NumberTo(double d, Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Double => d,
        TypeCode.Single => (float)d,
        TypeCode.Int32 => (int)d,
        TypeCode.Int64 => (long)d,
        TypeCode.UInt32 => (uint)d,
        TypeCode.Int16 => (short)d,
        TypeCode.UInt16 => (ushort)d,
        TypeCode.Byte => (byte)d,
        TypeCode.SByte => (sbyte)d,
        TypeCode.UInt64 => (ulong)d,
        TypeCode.Char => (char)d,
        TypeCode.Decimal => (decimal)d,
        _ => t == typeof(IntPtr) ? (IntPtr)(long)d : Convert.ChangeType(d, t),
    };

    /// <summary>The error for a value at idx that is not of the kind expected.</summary>
    /// <summary>A type argument that may not be nil (AddComponent, GetComponent...): nil is an error saying why it usually is.</summary>
    public Type ToRequiredType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) <= LUA_TNIL)
            throw new LuaArgumentException(idx, "the type is nil; reflection.findtype gives nil for a type name it does not know (the log names the closest ones)");
        return (Type)ToType(L, idx, typeof(Type))!;
    }

    public LuaArgumentException Expected(IntPtr L, int idx, string expected)
    {
        var got = GetObject(L, idx) is { } o ? o.GetType().Name : LuaState.TypeName(L, idx);
        return new LuaArgumentException(idx, $"{expected} expected, got {got}");
    }

    /// <summary>The receiver of a method call at <paramref name="position"/>, which must be a live host object of type <paramref name="t"/>.</summary>
    public object CheckSelf(IntPtr L, int position, Type t)
    {
        var o = GetObject(L, position);
        if (o != null && t.IsInstanceOfType(o)) return o;
        if (o == null && IsHostObject(L, position)) throw new LuaArgumentException(position, $"{t.Name} expected, got a destroyed object");
        throw Expected(L, position, t.Name);
    }

    /// <summary>The values from <paramref name="first"/> to the top as an array of <paramref name="elementType"/> (a params argument).</summary>
    public Array ReadRest(IntPtr L, int first, Type elementType)
    {
        var top = lua_gettop(L);
        var n = Math.Max(0, top - first + 1);
        var result = Array.CreateInstance(elementType, n);
        for (var i = 0; i < n; i++) result.SetValue(ToType(L, first + i, elementType), i);
        return result;
    }
}
