// The process-wide registry of generated wrappers and value codecs. Each assembly that registers host types
// fills it from a module initializer the generator writes, so nothing has to be called by hand.
using System.Collections.Concurrent;

namespace LuaBinding;

/// <summary>Generated wrappers by host type, and the codecs of value types.</summary>
public static class LuaWrappers
{
    private static readonly ConcurrentDictionary<Type, Entry> s_wrappers = new();
    private static readonly ConcurrentDictionary<Type, CodecEntry> s_codecs = new();
    private static readonly ConcurrentDictionary<Type, string> s_enums = new();

    /// <summary>What registering a wrapped type needs, without making (or even loading) its wrapper: the nearest base the
    /// generator saw registered (object for none; members of the bases before it are in the wrapper, and a state whose
    /// registrations say otherwise leaves the class to reflection), its layout (see LuaBinder.Layout.cs), and how to make
    /// the wrapper, which happens on the class's first use.</summary>
    internal sealed record Entry(Type RegisteredBase, string Layout, Func<ObjectTranslator, LuaWrapper> Make);

    public static void Add(Type type, Type registeredBase, string layout, Func<ObjectTranslator, LuaWrapper> make) =>
        s_wrappers[type] = new Entry(registeredBase, layout, make);

    /// <summary>A struct's codec: the names of its number members, by position, and how to make it, which happens on the
    /// struct's first crossing (a codec is generic code over the struct, which the JIT compiles when it is made).</summary>
    internal sealed class CodecEntry(string[] members, Func<LuaValueCodec> make)
    {
        private LuaValueCodec? _codec;

        /// <summary>Names of the public number fields, then of the public number properties.</summary>
        public string[] Members { get; } = members;

        // States on several threads may make it at once; either one made serves, the codec holds no state.
        public LuaValueCodec Codec => _codec ??= make();
    }

    public static void AddCodec(Type type, string[] members, Func<LuaValueCodec> make) => s_codecs[type] = new CodecEntry(members, make);

    /// <summary>Gives an enumeration's layout: a constant line per name, in the runtime's order (see LuaBinder.Layout.cs).</summary>
    public static void AddEnum(Type enumeration, string layout) => s_enums[enumeration] = layout;

    internal static string? EnumLayout(Type enumeration) => s_enums.GetValueOrDefault(enumeration);

    internal static Entry? For(Type type) => s_wrappers.GetValueOrDefault(type);

    internal static CodecEntry? CodecOf(Type type) => s_codecs.GetValueOrDefault(type);
}
