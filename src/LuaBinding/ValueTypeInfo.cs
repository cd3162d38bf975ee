// Host value types (vectors, quaternion, colour, rectangle) as plain Lua tables with a class metatable,
// so scripts read fields and do arithmetic without crossing into the host.
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Maps one host struct to a Lua table of named number fields whose metatable is the struct's Lua class.</summary>
public sealed unsafe class ValueTypeInfo
{
    public required Type Type { get; init; }
    /// <summary>Shape name that the base scripts give arithmetic to: Vector2, Vector3, Vector4, Quaternion, Color or Rect.</summary>
    public required string Shape { get; init; }
    /// <summary>Registry reference of the Lua class table (the metatable of every value).</summary>
    public int ClassRef { get; init; }
    public required string[] Fields { get; init; }
    /// <summary>The struct's member behind each field, for a struct without a <see cref="Codec"/> (read by reflection); empty with one.</summary>
    public required MemberInfo[] Members { get; init; }

    // Field names as registry references (no string hashing per value), for the shim, which reads or builds a
    // whole value in one call.
    internal int[] NameRefs { get; init; } = [];
    /// <summary>The generated codec's entry, or null for a struct no generated wrapper names (its members are then read by reflection).</summary>
    internal LuaWrappers.CodecEntry? CodecEntry { get; init; }
    internal LuaValueCodec? Codec => CodecEntry?.Codec;
    /// <summary>For each of <see cref="Fields"/>, its position among the codec's members.</summary>
    internal int[] CodecMembers { get; init; } = [];

    // The field values of one struct on their way, in a buffer of the largest shape's size (four) rather than a
    // stackalloc: the generic reads and pushes below are compiled by the JIT per struct on its first crossing,
    // ready-to-run or not, and a method with a stackalloc is compiled fully optimised, not quickly.
    private struct FieldValues
    {
        public fixed double Values[4];
    }

    internal void Push<T>(IntPtr L, in T value, LuaValueCodec<T> codec) where T : struct
    {
        FieldValues buffer;
        var values = buffer.Values;
        for (var i = 0; i < Fields.Length; i++) values[i] = codec.Get(value, CodecMembers[i]);
        PushFields(L, values);
    }

    internal T Read<T>(IntPtr L, int idx, LuaValueCodec<T> codec) where T : struct
    {
        FieldValues buffer;
        var values = buffer.Values;
        ReadFields(L, idx, values);
        return codec.Make(new ReadOnlySpan<double>(values, Fields.Length), CodecMembers);
    }

    private void PushFields(IntPtr L, double* values)
    {
        fixed (int* names = NameRefs) pelmora_push_fields(L, ClassRef, names, Fields.Length, values);
    }

    private void ReadFields(IntPtr L, int idx, double* values)
    {
        fixed (int* names = NameRefs) pelmora_read_fields(L, AbsIndex(L, idx), names, Fields.Length, values);
    }

    internal void Push(IntPtr L, object value)
    {
        var values = stackalloc double[Fields.Length];
        for (var i = 0; i < Fields.Length; i++)
            values[i] = Codec != null ? Codec.GetBoxed(value, CodecMembers[i]) : Convert.ToDouble(MemberValue(Members[i], value));
        fixed (int* names = NameRefs) pelmora_push_fields(L, ClassRef, names, Fields.Length, values);
    }

    internal object Read(IntPtr L, int idx)
    {
        var values = stackalloc double[Fields.Length];
        fixed (int* names = NameRefs) pelmora_read_fields(L, AbsIndex(L, idx), names, Fields.Length, values);
        var span = new ReadOnlySpan<double>(values, Fields.Length);
        if (Codec != null) return Codec.Build(span, CodecMembers);
        var boxed = Activator.CreateInstance(Type)!;
        for (var i = 0; i < Fields.Length; i++)
        {
            if (Members[i] is FieldInfo f) f.SetValue(boxed, Convert.ChangeType(span[i], f.FieldType));
            else ((PropertyInfo)Members[i]).SetValue(boxed, Convert.ChangeType(span[i], ((PropertyInfo)Members[i]).PropertyType));
        }
        return boxed;
    }

    private static object? MemberValue(MemberInfo m, object value) => m is FieldInfo f ? f.GetValue(value) : ((PropertyInfo)m).GetValue(value);
}
