// Values both ways: any host value pushed as its Lua value, any Lua value read as its natural host value or
// as a given host type by the rules of ConversionRules.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    /// <summary>Pushes any host value: null as nil, numbers, flags, text, byte strings as Lua strings,
    /// references as their Lua values, value types as Lua tables, everything else as a host object.</summary>
    public void Push(IntPtr L, object? o)
    {
        LuaDirect.EnsureOutside();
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
                if (r.State != _state) throw new InvalidOperationException("LUA: a reference of another state");
                r.Push(L);
                return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e)); return;
            case long or uint or short or ushort or byte or sbyte or ulong or decimal: lua_pushnumber(L, Convert.ToDouble(o)); return;
            case char c: lua_pushnumber(L, c); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
        }
        if (_valueTypes.Count > 0 && _valueTypes.TryGetValue(o.GetType(), out var vt))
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

    private readonly Dictionary<Type, ConversionRule> _ruleOf = [];

    private ConversionRule RuleOf(Type t)
    {
        if (!_ruleOf.TryGetValue(t, out var rule)) _ruleOf[t] = rule = ConversionRules.For(this, t);
        return rule;
    }

    /// <summary>Converts the value at idx to type <paramref name="t"/> by its rule in <see cref="ConversionRules"/>, or throws
    /// <see cref="LuaArgumentException"/> naming what was expected.</summary>
    public object? ToType(IntPtr L, int idx, Type t)
    {
        var lt = lua_type(L, idx);
        var rule = RuleOf(t);
        if (rule.Fit(this, L, idx, lt, t) == Conversion.Refused) throw Expected(L, idx, rule.Expected(t));
        return rule.Convert(this, L, idx, lt, t);
    }

    /// <summary>How the value at idx fits <paramref name="t"/>: refused, converted to another kind, or matching (see <see cref="ConversionRules"/>).</summary>
    public Conversion Fit(IntPtr L, int idx, Type t) => RuleOf(t).Fit(this, L, idx, lua_type(L, idx), t);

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

    /// <summary>True when the value at idx is of the kind <paramref name="t"/> stands for, with no change of kind.</summary>
    public bool Accepts(IntPtr L, int idx, Type t) => Fit(L, idx, t) == Conversion.Matches;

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
