// The values of typed calls from the host into Lua (LuaFunction.Run and Invoke): arguments pushed and results read
// by their static type, so numbers, flags, text, host objects and registered value types cross without a box or an
// argument array. They convert exactly as Push and DelegateFactory.ConvertResult do.
using System.Reflection;
using System.Runtime.CompilerServices;
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    /// <summary>Pushes <paramref name="value"/> as <see cref="Push"/> does, without boxing it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushArgument<T>(IntPtr L, T value)
    {
        // For a value type the JIT compiles this method once per type, with every typeof test decided: one branch is left.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(char)) lua_pushnumber(L, Unsafe.As<T, char>(ref value));
        else if (!typeof(T).IsValueType)
        {
            if (!CallValue<T>.IsHostObject) Push(L, value);
            else PushHostObject(L, value);
        }
        else if (CallValue<T>.IsEnum) lua_pushnumber(L, CallValue<T>.EnumNumber(value));
        else CallValue<T>.PushStruct(this, L, value);
    }

    /// <summary>The value at idx as a result of type <typeparamref name="T"/>, converted as <see cref="DelegateFactory.ConvertResult"/>
    /// converts its natural host value (<see cref="ToObject"/>); numbers, flags, text and host objects without a box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? ToResult<T>(IntPtr L, int idx)
    {
        var lt = lua_type(L, idx);
        if (lt <= LUA_TNIL) return default;
        if (lt == LUA_TNUMBER)
        {
            if (typeof(T) == typeof(double)) { var d = lua_tonumber(L, idx); return Unsafe.As<double, T>(ref d); }
            if (typeof(T) == typeof(float)) { var f = (float)lua_tonumber(L, idx); return Unsafe.As<float, T>(ref f); }
            if (typeof(T) == typeof(int)) { var i = (int)lua_tonumber(L, idx); return Unsafe.As<int, T>(ref i); }
            if (typeof(T) == typeof(long)) { var l = (long)lua_tonumber(L, idx); return Unsafe.As<long, T>(ref l); }
        }
        else if (lt == LUA_TBOOLEAN && typeof(T) == typeof(bool))
        {
            var b = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        else if (lt == LUA_TSTRING && typeof(T) == typeof(string)) return (T)(object)LuaState.ToString(L, idx)!;
        else if (lt == LUA_TUSERDATA && !typeof(T).IsValueType && GetObject(L, idx) is T o) return o;
        return DelegateFactory.ConvertResult<T>(ToObject(L, idx));
    }

    // What a type without a branch of its own needs, found once per type: whether a class can only be a host object,
    // an enumeration's number, and how any other struct is pushed (as PushValue pushes it: a registered one through its
    // codec, without a box). The push is made on its first use: a method that names these fields may have the class
    // initialised as soon as it is compiled, for types that never take that branch.
    private static class CallValue<T>
    {
        public static readonly bool IsEnum = typeof(T).IsEnum;
        // A class whose instances can only be host objects: none of the kinds Push turns into other Lua values (text,
        // byte strings, references, boxed numbers or value types) is an instance of it, so Push's tests can be skipped.
        public static readonly bool IsHostObject = typeof(T).IsClass && typeof(T) != typeof(object) && typeof(T) != typeof(ValueType)
            && typeof(T) != typeof(Enum) && !Related(typeof(string)) && !Related(typeof(LuaByteBuffer)) && !Related(typeof(LuaRef));
        private static readonly TypeCode s_enumCode = IsEnum ? Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) : TypeCode.Empty;
        private static Action<ObjectTranslator, IntPtr, T>? s_pushStruct;

        private static bool Related(Type kind) => typeof(T).IsAssignableFrom(kind) || kind.IsAssignableFrom(typeof(T));

        public static Action<ObjectTranslator, IntPtr, T> PushStruct => s_pushStruct ??= MakePushStruct();

        public static double EnumNumber(T value) => s_enumCode switch
        {
            TypeCode.Int32 => Unsafe.As<T, int>(ref value),
            TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
            TypeCode.Int64 => Unsafe.As<T, long>(ref value),
            TypeCode.UInt64 => Unsafe.As<T, ulong>(ref value),
            TypeCode.Int16 => Unsafe.As<T, short>(ref value),
            TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
            TypeCode.Byte => Unsafe.As<T, byte>(ref value),
            _ => Unsafe.As<T, sbyte>(ref value),
        };

        private static Action<ObjectTranslator, IntPtr, T> MakePushStruct()
        {
            // A nullable value is not a struct to PushValue; boxed, it is null or its value, as Push expects.
            if (!typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null) return static (t, L, v) => t.Push(L, v);
            return typeof(ObjectTranslator).GetMethod(nameof(PushStructValue), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(typeof(T)).CreateDelegate<Action<ObjectTranslator, IntPtr, T>>();
        }
    }

    private static void PushStructValue<T>(ObjectTranslator translator, IntPtr L, T value) where T : struct => translator.PushValue(L, value);
}
