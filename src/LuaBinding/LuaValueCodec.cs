// A value type's number members by position, generated at build time, so a struct becomes a Lua table and back
// without boxing (and without delegates compiled at run time).
namespace LuaBinding;

/// <summary>The number members of one struct, by position (their names come with it in the registry, LuaWrappers).</summary>
public abstract class LuaValueCodec
{
    internal abstract double GetBoxed(object value, int member);
    internal abstract object Build(ReadOnlySpan<double> values, int[] members);
}

/// <summary>The codec of <typeparamref name="T"/>.</summary>
public abstract class LuaValueCodec<T> : LuaValueCodec where T : struct
{
    public abstract double Get(in T value, int member);
    public abstract void Set(ref T value, int member, double number);

    /// <summary>A value from <paramref name="values"/>, the i-th going to member <c>members[i]</c>; the others stay default.</summary>
    public T Make(ReadOnlySpan<double> values, int[] members)
    {
        var v = default(T);
        for (var i = 0; i < members.Length; i++) Set(ref v, members[i], values[i]);
        return v;
    }

    internal override double GetBoxed(object value, int member) => Get((T)value, member);
    internal override object Build(ReadOnlySpan<double> values, int[] members) => Make(values, members);
}
