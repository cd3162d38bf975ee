// The typed reads and pushes generated wrappers call: a receiver without a second type test, and registered
// value types straight between their struct and their Lua table, with no box in between.
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    // Value types by a number each struct type gets once per process, so a wrapper finds its value type's
    // mapping with an array read instead of a dictionary lookup per crossing.
    private static int s_valueSlots;
    private static class ValueSlot<T> where T : struct
    {
        public static readonly int Index = Interlocked.Increment(ref s_valueSlots) - 1;
    }
    private ValueTypeInfo?[] _valueTypeBySlot = [];
    // Marks the slot of a struct that is no registered value type.
    private static readonly ValueTypeInfo s_noValueType = new() { Type = typeof(void), Shape = "", Fields = [], Members = [] };

    private ValueTypeInfo? ValueTypeOf<T>() where T : struct
    {
        var slot = ValueSlot<T>.Index;
        var bySlot = _valueTypeBySlot;
        if (slot < bySlot.Length && bySlot[slot] is { } info) return ReferenceEquals(info, s_noValueType) ? null : info;
        return PlaceValueType(typeof(T), slot);
    }

    // A struct's number is a static of generic code over it, which the JIT compiles for each struct: taken when the
    // state is made it would compile that code for every value type then, so a struct's mapping is placed at its slot
    // on its first typed crossing instead.
    private ValueTypeInfo? PlaceValueType(Type t, int slot)
    {
        if (slot >= _valueTypeBySlot.Length) Array.Resize(ref _valueTypeBySlot, Math.Max(slot + 1, _valueTypeBySlot.Length * 2));
        var info = _valueTypes.GetValueOrDefault(t);
        _valueTypeBySlot[slot] = info ?? s_noValueType;
        return info;
    }

    /// <summary>The receiver at <paramref name="position"/> as <typeparamref name="T"/>; <see cref="CheckSelf"/> names what was wrong.</summary>
    public T Self<T>(IntPtr L, int position) where T : class => GetObject(L, position) as T ?? (T)CheckSelf(L, position, typeof(T));

    /// <summary>The value at idx as <typeparamref name="T"/>, as <see cref="ToType(IntPtr, int, Type)"/> converts it, with a host object of
    /// the type (the common case) taken without consulting the rules.</summary>
    public T? ToType<T>(IntPtr L, int idx) where T : class => GetObject(L, idx) as T ?? (T?)ToType(L, idx, typeof(T));

    /// <summary>The value at idx as <typeparamref name="T"/>, as <see cref="ToType(IntPtr, int, Type)"/> converts it; a registered value type's table is read without boxing.</summary>
    public T ToValue<T>(IntPtr L, int idx) where T : struct
    {
        if (ValueTypeOf<T>() is { Codec: LuaValueCodec<T> codec } info)
        {
            var lt = lua_type(L, idx);
            if (lt == LUA_TTABLE) return info.Read(L, idx, codec);
            if (lt <= LUA_TNIL) return default;
        }
        return (T)ToType(L, idx, typeof(T))!;
    }

    /// <summary>Pushes an instance of a class that is neither text, bytes nor a reference as <see cref="Push"/> does (a host
    /// object, nil for null), without Push's tests for the values it converts.</summary>
    public void PushHostObject(IntPtr L, object? o)
    {
        if (o is null) lua_pushnil(L);
        else PushObject(L, o);
    }

    /// <summary>Pushes <paramref name="value"/> as <see cref="Push"/> does; a registered value type becomes its table without boxing.</summary>
    public void PushValue<T>(IntPtr L, in T value) where T : struct
    {
        if (ValueTypeOf<T>() is { Codec: LuaValueCodec<T> codec } info) info.Push(L, value, codec);
        else Push(L, value);
    }
}
