// The process-wide registry of generated wrappers and value codecs. Each assembly that registers host types
// fills it from a module initializer the generator writes, so nothing has to be called by hand.
using System.Collections.Concurrent;

namespace LuaBinding;

/// <summary>Generated wrappers by host type, and the codecs of value types.</summary>
public static class LuaWrappers
{
    private static readonly ConcurrentDictionary<Type, Func<ObjectTranslator, LuaWrapper>> s_wrappers = new();
    private static readonly ConcurrentDictionary<Type, LuaValueCodec> s_codecs = new();

    public static void Add(Type type, Func<ObjectTranslator, LuaWrapper> make) => s_wrappers[type] = make;

    public static void AddCodec(LuaValueCodec codec) => s_codecs[codec.Type] = codec;

    internal static LuaWrapper? For(Type type, ObjectTranslator translator) => s_wrappers.TryGetValue(type, out var make) ? make(translator) : null;

    internal static LuaValueCodec? CodecOf(Type type) => s_codecs.GetValueOrDefault(type);
}
