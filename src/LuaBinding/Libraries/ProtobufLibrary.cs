// The `pb` library: protocol-buffer messages as Lua tables, described by descriptor sets or .proto text.
// Descriptors come from protobuf-net.Reflection (parser and descriptor model), the wire from protobuf-net's
// reader and writer; what is ours is the walk between Lua tables and descriptors.
using Google.Protobuf.Reflection;
using ProtoBuf.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding.Libraries;

/// <summary>Opens `pb`: load (binary descriptor set), loadproto (.proto text), encode and decode.</summary>
public sealed unsafe class ProtobufLibrary
{
    private readonly ProtobufSchema _schema = new();
    private readonly ProtobufEncoder _encoder;
    private readonly ProtobufDecoder _decoder;
    private readonly Dictionary<string, string> _protoTexts = [];

    private ProtobufLibrary()
    {
        _encoder = new ProtobufEncoder(_schema);
        _decoder = new ProtobufDecoder(_schema);
    }

    /// <summary>Registers the library as the global and loaded module `pb`.</summary>
    public static void Open(LuaState lua)
    {
        // Made on the first call: protobuf-net's assemblies then load with the first script that uses pb, not with
        // every state (about a millisecond and a half at start).
        ProtobufLibrary? made = null;
        ProtobufLibrary Pb() => made ??= new ProtobufLibrary();
        LuaModules.Register(lua, "pb", new()
        {
            ["load"] = l => Pb().Load(l),
            ["loadproto"] = l => Pb().LoadProto(l),
            ["encode"] = l => Pb().Encode(l),
            ["decode"] = l => Pb().Decode(l),
            ["type"] = l => Pb().TypeOf(l),
        });
    }

    // pb.load(bytes): a serialized FileDescriptorSet, as protoc --descriptor_set_out writes it. Returns true.
    private int Load(IntPtr L)
    {
        var bytes = LuaState.ToBytes(L, 1) ?? throw new LuaArgumentException(1, $"string expected, got {LuaState.TypeName(L, 1)}");
        FileDescriptorSet set;
        try { set = ProtoBuf.Serializer.Deserialize<FileDescriptorSet>(new MemoryStream(bytes)); }
        catch (Exception e) { throw new LuaException("pb.load: not a descriptor set: " + e.Message); }
        foreach (var file in set.Files) _schema.AddFile(file);
        lua_pushboolean(L, 1);
        return 1;
    }

    // pb.loadproto(text [, name]): .proto source; imports resolve against texts loaded before. Returns true.
    private int LoadProto(IntPtr L)
    {
        var text = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        var name = lua_type(L, 2) == LUA_TSTRING ? CheckString(L, 2)! : $"chunk{_protoTexts.Count}.proto";
        _protoTexts[name] = text;
        var set = new FileDescriptorSet { FileSystem = new TextFileSystem(_protoTexts) };
        set.Add(name, includeInOutput: true, new StringReader(text));
        set.Process();
        var errors = set.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0) throw new LuaException("pb.loadproto: " + string.Join("; ", errors.Select(e => $"{e.File}:{e.LineNumber}: {e.Message}")));
        foreach (var file in set.Files) _schema.AddFile(file);
        lua_pushboolean(L, 1);
        return 1;
    }

    // pb.type(name): the full name of a known message type, or nil.
    private int TypeOf(IntPtr L)
    {
        var name = CheckString(L, 1) ?? "";
        if (_schema.Knows(name)) LuaState.PushString(L, name.TrimStart('.')); else lua_pushnil(L);
        return 1;
    }

    // pb.encode(type, table): the message's bytes.
    private int Encode(IntPtr L)
    {
        var typeName = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgumentException(2, $"table expected, got {LuaState.TypeName(L, 2)}");
        LuaState.PushBytes(L, _encoder.Encode(L, AbsIndex(L, 2), typeName));
        return 1;
    }

    // pb.decode(type, bytes): the message as a table.
    private int Decode(IntPtr L)
    {
        var typeName = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        var data = LuaState.ToBytes(L, 2) ?? throw new LuaArgumentException(2, $"string expected, got {LuaState.TypeName(L, 2)}");
        _decoder.Decode(L, data, typeName);
        return 1;
    }

    /// <summary>Lets .proto imports find texts loaded earlier by their names.</summary>
    private sealed class TextFileSystem(Dictionary<string, string> texts) : IFileSystem
    {
        public bool Exists(string path) => texts.ContainsKey(path);
        public TextReader? OpenText(string path) => texts.TryGetValue(path, out var t) ? new StringReader(t) : null;
    }
}
