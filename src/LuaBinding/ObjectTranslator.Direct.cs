// What the entry points called through LuaJIT's FFI need of a translator: found by the state's number without a
// lock, the receiver by its handle, and value types to and from the entry's buffer of doubles.
namespace LuaBinding;

public sealed unsafe partial class ObjectTranslator
{
    // Written on the main thread when a state installs its direct members, read by every direct call.
    private static volatile ObjectTranslator?[] s_direct = [];
    private static readonly object s_directLock = new();

    internal void EnableDirectCalls()
    {
        lock (s_directLock)
        {
            var index = _state.Index;
            var grown = s_direct.Length > index ? (ObjectTranslator?[])s_direct.Clone() : new ObjectTranslator?[Math.Max(index + 1, s_direct.Length * 2)];
            Array.Copy(s_direct, grown, s_direct.Length);
            grown[index] = this;
            s_direct = grown;
        }
    }

    private void DisableDirectCalls()
    {
        lock (s_directLock)
        {
            if (_state.Index >= s_direct.Length || s_direct[_state.Index] != this) return;
            var copy = (ObjectTranslator?[])s_direct.Clone();
            copy[_state.Index] = null;
            s_direct = copy;
        }
    }

    /// <summary>The translator of the state with this number, for a direct call; null when it closed.</summary>
    public static ObjectTranslator? ForDirectCall(int state)
    {
        var all = s_direct;
        return (uint)state < (uint)all.Length ? all[state] : null;
    }

    /// <summary>The live host object with this handle, or null (no such handle, collected, destroyed).</summary>
    public object? DirectObject(int handle)
    {
        if ((uint)handle >= (uint)_objects.Count) return null;
        var o = _objects[handle];
        return o != null && IsDestroyed != null && IsDestroyed(o) ? null : o;
    }

    /// <summary>Writes a registered value type's fields, in its Lua shape's order, to <paramref name="io"/>.</summary>
    public void WriteValue<T>(in T value, double* io) where T : struct
    {
        var (info, codec) = DirectValueType<T>();
        for (var i = 0; i < info.Fields.Length; i++) io[i] = codec.Get(value, info.CodecMembers[i]);
    }

    /// <summary>A registered value type from its fields at <paramref name="io"/>, in its Lua shape's order.</summary>
    public T ReadValue<T>(double* io) where T : struct
    {
        var (info, codec) = DirectValueType<T>();
        return codec.Make(new ReadOnlySpan<double>(io, info.Fields.Length), info.CodecMembers);
    }

    internal ValueTypeInfo? DirectValueTypeInfo(Type t) => _valueTypes.GetValueOrDefault(t) is { Codec: not null } info ? info : null;

    // The binder installs a direct member only when its value types are registered with a codec.
    private (ValueTypeInfo, LuaValueCodec<T>) DirectValueType<T>() where T : struct =>
        ValueTypeOf<T>() is { Codec: LuaValueCodec<T> codec } info ? (info, codec)
        : throw new InvalidOperationException($"LUA: {typeof(T).Name} is not a registered value type with a codec");
}
