// Arguments of host calls: the receiver, a required type, a params tail, and the error that names what a
// call expected.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    /// <summary>A type argument that may not be nil (AddComponent, GetComponent...): nil is an error saying why it usually is.</summary>
    public Type ToRequiredType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) <= LUA_TNIL)
            throw new LuaArgumentException(idx, "the type is nil; reflection.findtype gives nil for a type name it does not know (the log names the closest ones)");
        return (Type)ToType(L, idx, typeof(Type))!;
    }

    /// <summary>The error for a value at idx that is not of the kind expected.</summary>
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
