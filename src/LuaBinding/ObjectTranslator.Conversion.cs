// Values both ways: any host value pushed as its Lua value, any Lua value read as its natural host value or
// as a given host type, and the test that chooses overloads.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    /// <summary>Pushes any host value: null as nil, numbers, flags, text, byte strings as Lua strings,
    /// references as their Lua values, value types as Lua tables, everything else as a host object.</summary>
    public void Push(IntPtr L, object? o)
    {
        // Patterns test the boxed runtime type, so an enum does not match the int case and reaches
        // the Enum case further down. A case that returns here never gets to the value type table
        // or the object table.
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
                // A reference is a slot number in one state's registry; pushed into another state,
                // the same number would name an unrelated value.
                if (r.State != state) throw new InvalidOperationException("LUA: a reference of another state");
                r.Push(L);
                return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e)); return;
            // Lua receives a double, so integers beyond 2^53 are rounded: the long
            // 9007199254740993 arrives as 9007199254740992.
            case long or uint or short or ushort or byte or sbyte or ulong or decimal: lua_pushnumber(L, Convert.ToDouble(o)); return;
            case char c: lua_pushnumber(L, c); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
        }
        // A registered struct is copied field by field into a new table, so a script that changes
        // the table leaves the host value alone. Structs that are not registered fall through to
        // PushObject as boxed objects.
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
            // Gives null for a destroyed host object and also for userdata that does not carry
            // this translator's slot layout and mark.
            case LUA_TUSERDATA: return GetObject(L, idx);
            // The value type test has to come first: wrapping a struct's table in a LuaTable would
            // hand the host a reference where it expects the struct.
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
            // LUA_TNONE is -1 and LUA_TNIL is 0, so this one comparison covers a missing argument
            // as well as an explicit nil.
            if (lt <= LUA_TNIL) return null;
            if (lt == LUA_TSTRING || lt == LUA_TNUMBER) return LuaState.ToString(L, idx);
            if (GetObject(L, idx) is string s) return s;
            throw Expected(L, idx, "string");
        }
        // Primitives and enums are settled before the general nil check, so nil for an int throws
        // instead of quietly becoming 0.
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (t == typeof(bool))
            {
                if (lt == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
                throw Expected(L, idx, "boolean");
            }
            // A one-character string gives that character; a longer or empty one falls through to
            // the throw. A number is read as a character code, which is also how Push sends a
            // char: 'A' goes out as 65 and comes back as 'A'.
            if (t == typeof(char) && lt == LUA_TSTRING && LuaState.ToString(L, idx) is { Length: 1 } one) return one[0];
            if (t == typeof(IntPtr) && lt == LUA_TLIGHTUSERDATA) return lua_touserdata(L, idx);
            // The fraction is dropped toward zero: for an int, 3.9 gives 3 and -3.9 gives -3.
            if (lt == LUA_TNUMBER) return NumberTo(lua_tonumber(L, idx), t);
            if (GetObject(L, idx) is { } boxed && t.IsInstanceOfType(boxed)) return boxed;
            throw Expected(L, idx, "number");
        }
        if (t.IsEnum)
        {
            // Enum.ToObject does not require a named member, so a number without one still yields
            // an enum value.
            if (lt == LUA_TNUMBER) return Enum.ToObject(t, (long)lua_tonumber(L, idx));
            if (lt == LUA_TSTRING && Enum.TryParse(t, LuaState.ToString(L, idx), out var named)) return named;
            if (GetObject(L, idx) is { } e && t.IsInstanceOfType(e)) return e;
            throw Expected(L, idx, t.Name);
        }
        if (lt <= LUA_TNIL)
        {
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return null;
            // A registered value type reads nil as a default instance; other non-nullable structs
            // have no such reading and throw.
            if (valueTypes.ContainsKey(t)) return Activator.CreateInstance(t);
            throw Expected(L, idx, t.Name);
        }
        // Nil has already returned null above, so only a present value gets here: for int?, the
        // number 5 recurses with int and is boxed as 5.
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
            // The metatable is not checked here, so a plain {x=1, y=2} converts to a registered
            // Vector2 shape. A field that is absent reads as 0, since lua_tonumber gives 0 for
            // nil.
            if (valueTypes.TryGetValue(t, out var vt)) return vt.Read(L, idx);
            if (t.IsArray) return TableToArray(L, idx, t.GetElementType()!);
            if (t.IsAssignableFrom(typeof(LuaTable))) return ToTable(L, idx);
            throw Expected(L, idx, t.Name);
        }
        if (lt == LUA_TUSERDATA)
        {
            var o = GetObject(L, idx);
            // GetObject returns null both for destroyed objects and for foreign userdata;
            // IsHostObject separates them, so foreign userdata goes on to the throw.
            if (o == null && IsHostObject(L, idx)) return null; // destroyed: reads as nil
            if (o != null && t.IsInstanceOfType(o)) return o;
        }
        if (lt == LUA_TFUNCTION && t.IsAssignableFrom(typeof(LuaFunction))) return ToFunction(L, idx);
        throw Expected(L, idx, t.Name);
    }

    /// <summary>Reads a Lua array table into a host array of <paramref name="elementType"/>, converting each element.</summary>
    public Array TableToArray(IntPtr L, int idx, Type elementType)
    {
        // Each element is pushed on top of the stack, so a relative index such as -1 would stop
        // pointing at the table.
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            // A host array is returned as the same instance, so later writes to it are seen by
            // everyone holding it.
            if (GetObject(L, idx) is Array a && elementType.IsAssignableFrom(a.GetType().GetElementType())) return a;
            throw Expected(L, idx, "table");
        }
        var n = (int)lua_objlen(L, idx);
        var result = Array.CreateInstance(elementType, n);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // Lua counts from 1 and the host from 0, so slot 0 is filled from element 1. The
            // finally pops the element even when its conversion throws, keeping the stack
            // balanced.
            try { result.SetValue(ToType(L, -1, elementType), i); }
            catch (LuaArgumentException e) { throw new LuaArgumentException(idx, $"element {i + 1}: {e.Message}"); }
            finally { lua_pop(L, 1); }
        }
        return result;
    }

    /// <summary>True when the value at idx can be converted to <paramref name="t"/> without loss of kind; used to choose overloads.</summary>
    public bool Accepts(IntPtr L, int idx, Type t)
    {
        // Unlike ToType, the tests below compare with LUA_TNIL exactly, so a missing argument is
        // refused for every type.
        var lt = lua_type(L, idx);
        if (t == typeof(object)) return lt != LUA_TNONE;
        // Numbers are refused although ToType would turn them into text, so a call passing 5 does
        // not select a string overload over a numeric one.
        if (t == typeof(string)) return lt == LUA_TSTRING || lt == LUA_TNIL || GetObject(L, idx) is string;
        if (t == typeof(bool)) return lt == LUA_TBOOLEAN;
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return lt == LUA_TNUMBER || (t.IsEnum && lt == LUA_TSTRING);
        if (Nullable.GetUnderlyingType(t) is { } inner) return lt == LUA_TNIL || Accepts(L, idx, inner);
        if (t == typeof(byte[]) || t == typeof(LuaByteBuffer)) return lt == LUA_TSTRING || lt == LUA_TNIL || GetObject(L, idx) is byte[];
        if (typeof(Delegate).IsAssignableFrom(t)) return lt == LUA_TFUNCTION || lt == LUA_TNIL || t.IsInstanceOfType(GetObject(L, idx));
        if (t == typeof(LuaFunction)) return lt == LUA_TFUNCTION || lt == LUA_TNIL;
        if (t == typeof(LuaTable)) return lt == LUA_TTABLE || lt == LUA_TNIL;
        // Stricter than ToType: the table must carry this very type's class, which lets overloads
        // taking different structs be told apart.
        if (valueTypes.TryGetValue(t, out var vt)) return lt == LUA_TTABLE && ValueTypeAt(L, idx) == vt;
        if (lt == LUA_TNIL) return !t.IsValueType;
        // Array elements are not inspected, so a table accepted here can still make ToType throw
        // on one of them.
        if (lt == LUA_TTABLE) return t.IsArray || t.IsAssignableFrom(typeof(LuaTable)) || (t.IsAssignableFrom(typeof(Type)) && ClassTableType(L, idx) != null);
        // A destroyed object has no instance left to test, so it is accepted here, in line with
        // ToType reading it as null.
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
}
