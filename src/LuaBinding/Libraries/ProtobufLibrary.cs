// The `pb` library: protocol-buffer messages as Lua tables, described by descriptor sets or .proto text.
// Descriptors come from protobuf-net.Reflection (parser and descriptor model); the wire format is written here.
using System.Text;
using Google.Protobuf.Reflection;
using ProtoBuf.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding.Libraries;

/// <summary>Opens `pb`: load (binary descriptor set), loadproto (.proto text), encode and decode.</summary>
public sealed unsafe class ProtobufLibrary
{
    /// <summary>
    /// Message types by full name with a leading dot, the form in which a field's TypeName refers
    /// to them: message Item nested in Player of package game is ".game.Player.Item". A later load
    /// of the same name replaces the entry.
    /// </summary>
    readonly Dictionary<string, DescriptorProto> messages = [];
    /// <summary>
    /// Enum types under the same dotted keys as the messages; encode uses them to turn names into
    /// numbers, decode to turn numbers into names.
    /// </summary>
    readonly Dictionary<string, EnumDescriptorProto> enums = [];
    /// <summary>
    /// Sources given to loadproto, by file name. Their count also numbers the texts that come
    /// without a name.
    /// </summary>
    readonly Dictionary<string, string> protoTexts = [];
    readonly LuaState lua;

    ProtobufLibrary(LuaState lua) => this.lua = lua;

    /// <summary>Registers the library as the global and loaded module `pb`.</summary>
    public static void Open(LuaState lua)
    {
        // The registered functions are bound to this one instance, so encode, decode and type see
        // exactly what load and loadproto added through the same registration.
        var pb = new ProtobufLibrary(lua);
        LuaModules.Register(lua, "pb", new()
        {
            ["load"] = pb.Load,
            ["loadproto"] = pb.LoadProto,
            ["encode"] = pb.Encode,
            ["decode"] = pb.Decode,
            ["type"] = pb.TypeOf,
        });
    }

    // pb.load(bytes): a serialized FileDescriptorSet, as protoc --descriptor_set_out writes it. Returns true.
    int Load(IntPtr L)
    {
        var bytes = LuaState.ToBytes(L, 1) ?? throw new LuaArgumentException(1, $"string expected, got {LuaState.TypeName(L, 1)}");
        FileDescriptorSet set;
        // Whatever the deserializer throws on malformed bytes becomes a LuaException with the
        // pb.load prefix, before any type has been registered.
        try { set = ProtoBuf.Serializer.Deserialize<FileDescriptorSet>(new MemoryStream(bytes)); }
        catch (Exception e) { throw new LuaException("pb.load: not a descriptor set: " + e.Message); }
        // References between types are not checked here: a field whose message type was never
        // loaded fails only when encode or decode reaches it.
        foreach (var file in set.Files) AddFile(file);
        lua_pushboolean(L, 1);
        return 1;
    }

    // pb.loadproto(text [, name]): .proto source; imports resolve against texts loaded before. Returns true.
    int LoadProto(IntPtr L)
    {
        var text = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        // Without a string as second argument the name comes from the number of texts held: the
        // first is chunk0.proto, and after two loaded texts the next is chunk2.proto.
        var name = lua_type(L, 2) == LUA_TSTRING ? CheckString(L, 2)! : $"chunk{protoTexts.Count}.proto";
        // Stored before parsing, so the text stays available to later imports even when parsing
        // fails; loading again under the same name replaces it.
        protoTexts[name] = text;
        var set = new FileDescriptorSet { FileSystem = new TextFileSystem(protoTexts) };
        set.Add(name, includeInOutput: true, new StringReader(text));
        // Process resolves imports and type references, so it has to run before the errors are
        // read and before AddFile takes over the types.
        set.Process();
        // Warnings are let through. A single error rejects the whole text, and nothing from it
        // reaches the type tables.
        var errors = set.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0) throw new LuaException("pb.loadproto: " + string.Join("; ", errors.Select(e => $"{e.File}:{e.LineNumber}: {e.Message}")));
        foreach (var file in set.Files) AddFile(file);
        lua_pushboolean(L, 1);
        return 1;
    }

    // pb.type(name): the full name of a known message type, or nil.
    int TypeOf(IntPtr L)
    {
        var name = Normalize(CheckString(L, 1) ?? "");
        // Only messages are looked up, so the name of an enum gives nil. The name is accepted with
        // or without its leading dot and returned without it.
        if (messages.ContainsKey(name)) LuaState.PushString(L, name.TrimStart('.')); else lua_pushnil(L);
        return 1;
    }

    void AddFile(FileDescriptorProto file)
    {
        // Package game gives the prefix ".game" and so keys such as ".game.Player"; without a
        // package the key is ".Player".
        var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        foreach (var m in file.MessageTypes) AddMessage(prefix, m);
        foreach (var e in file.EnumTypes) enums[prefix + "." + e.Name] = e;
    }

    /// <summary>
    /// Registers the message and, with its full name as the next prefix, everything nested in it.
    /// The entry types that descriptors generate for map fields are nested messages too, and IsMap
    /// depends on finding them here.
    /// </summary>
    void AddMessage(string prefix, DescriptorProto m)
    {
        var full = prefix + "." + m.Name;
        messages[full] = m;
        foreach (var nested in m.NestedTypes) AddMessage(full, nested);
        foreach (var e in m.EnumTypes) enums[full + "." + e.Name] = e;
    }

    static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    /// <summary>
    /// The error carries neither the encode nor the decode prefix, so when a field's type is
    /// missing the calling level still adds that field's name to it.
    /// </summary>
    DescriptorProto Message(string name) =>
        messages.GetValueOrDefault(Normalize(name)) ?? throw new LuaException($"pb: unknown message type '{name.TrimStart('.')}'");

    // ---- encode ----------------------------------------------------------------------------------

    int Encode(IntPtr L)
    {
        var typeName = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgumentException(2, $"table expected, got {LuaState.TypeName(L, 2)}");
        var output = new MemoryStream();
        // Output is collected in memory and pushed only once the whole message has been encoded,
        // so a failure never hands a partial message to the script.
        EncodeMessage(L, AbsIndex(L, 2), Message(typeName), Normalize(typeName), output);
        LuaState.PushBytes(L, output.ToArray());
        return 1;
    }

    /// <summary>
    /// Writes the fields in descriptor order, whatever the table's own order. Table keys that match
    /// no field are ignored without an error. The table index must be absolute, because values are
    /// pushed on the stack while it is in use.
    /// </summary>
    void EncodeMessage(IntPtr L, int table, DescriptorProto type, string typeName, Stream output)
    {
        foreach (var field in type.Fields)
        {
            LuaState.PushString(L, field.Name);
            // A raw read: values that a metatable's __index would supply are not seen and not
            // encoded.
            lua_rawget(L, table);
            try
            {
                // Only nil leaves a field out. False, 0 and an empty string are written, even
                // where they equal the field's default.
                if (lua_type(L, -1) > LUA_TNIL) EncodeField(L, AbsIndex(L, -1), field, output);
            }
            catch (LuaException e) when (!e.Message.StartsWith("pb.encode", StringComparison.Ordinal))
            {
                // Only the innermost level adds the field name; outer levels see the prefix and
                // let the error pass unchanged. A bad id in a nested Item thus reads "pb.encode:
                // field 'id' of game.Item: number expected, got string".
                throw new LuaException($"pb.encode: field '{field.Name}' of {typeName.TrimStart('.')}: {e.Message}");
            }
            finally { lua_pop(L, 1); }
        }
    }

    void EncodeField(IntPtr L, int value, FieldDescriptorProto field, Stream output)
    {
        if (field.label == FieldDescriptorProto.Label.LabelRepeated)
        {
            if (lua_type(L, value) != LUA_TTABLE) throw new LuaException($"table expected, got {LuaState.TypeName(L, value)}");
            // Map fields also carry the repeated label, so they must be recognised before the
            // table is treated as a list.
            if (IsMap(field, out var entry))
            {
                lua_pushnil(L);
                // lua_next takes the key off the stack and pushes the next pair, so each round
                // removes the value only and leaves the key to continue from. Pairs come in no
                // fixed order, so equal maps may give different bytes.
                while (lua_next(L, value) != 0)
                {
                    var body = new MemoryStream();
                    // Each pair is written as a small message with the key as its first field and
                    // the value as its second. For map<string,int32> field 3, {a=1} gives the body
                    // 0A 01 61 10 01, written after 1A 05.
                    EncodeScalarOrMessage(L, AbsIndex(L, -2), entry.Fields[0], body, withTag: true);
                    EncodeScalarOrMessage(L, AbsIndex(L, -1), entry.Fields[1], body, withTag: true);
                    WriteTag(output, field.Number, 2);
                    WriteBytes(output, body.ToArray());
                    lua_pop(L, 1);
                }
                return;
            }
            // Only the elements 1 to n count. An empty list writes nothing at all, so after
            // decoding it is nil, not an empty table.
            var n = (int)lua_objlen(L, value);
            if (IsPackable(field) && n > 0)
            {
                // Packed form: one tag and one length for all elements, which themselves carry no
                // tags. For int32 field 4, {1, 300} becomes 22 03 01 AC 02.
                var body = new MemoryStream();
                for (var i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, value, i);
                    try { EncodeScalarOrMessage(L, AbsIndex(L, -1), field, body, withTag: false); }
                    finally { lua_pop(L, 1); }
                }
                WriteTag(output, field.Number, 2);
                WriteBytes(output, body.ToArray());
                return;
            }
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, value, i);
                try { EncodeScalarOrMessage(L, AbsIndex(L, -1), field, output, withTag: true); }
                finally { lua_pop(L, 1); }
            }
            return;
        }
        EncodeScalarOrMessage(L, value, field, output, withTag: true);
    }

    /// <summary>
    /// Gives the entry type only when the result is true; otherwise entry is null. An unknown type
    /// counts as no map here, and the later Message lookup reports it.
    /// </summary>
    bool IsMap(FieldDescriptorProto field, out DescriptorProto entry)
    {
        entry = null!;
        if (field.type != FieldDescriptorProto.Type.TypeMessage) return false;
        var m = messages.GetValueOrDefault(field.TypeName);
        if (m?.Options?.MapEntry != true) return false;
        entry = m;
        return true;
    }

    /// <summary>
    /// Length-delimited types cannot be packed, since packed elements have no tags to tell them
    /// apart. A numeric field without options counts as packable; one whose options read Packed as
    /// false does not.
    /// </summary>
    static bool IsPackable(FieldDescriptorProto field) => field.type is not (FieldDescriptorProto.Type.TypeString
        or FieldDescriptorProto.Type.TypeBytes or FieldDescriptorProto.Type.TypeMessage or FieldDescriptorProto.Type.TypeGroup)
        && field.Options?.Packed != false;

    /// <summary>
    /// Checks one value against the field's type and writes it. The index must be absolute, as
    /// nested messages push on the stack. withTag is false only for the elements of a packed list.
    /// </summary>
    void EncodeScalarOrMessage(IntPtr L, int value, FieldDescriptorProto field, Stream output, bool withTag)
    {
        var t = field.type;
        void Tag(int wire) { if (withTag) WriteTag(output, field.Number, wire); }
        switch (t)
        {
            case FieldDescriptorProto.Type.TypeMessage:
            {
                if (lua_type(L, value) != LUA_TTABLE) throw new LuaException($"table expected, got {LuaState.TypeName(L, value)}");
                // The length stands before the content, so a nested message is built in a buffer
                // of its own first.
                var body = new MemoryStream();
                EncodeMessage(L, value, Message(field.TypeName), field.TypeName, body);
                Tag(2);
                WriteBytes(output, body.ToArray());
                return;
            }
            case FieldDescriptorProto.Type.TypeString:
            case FieldDescriptorProto.Type.TypeBytes:
            {
                var bytes = LuaState.ToBytes(L, value) ?? throw new LuaException($"string expected, got {LuaState.TypeName(L, value)}");
                Tag(2);
                WriteBytes(output, bytes);
                return;
            }
            case FieldDescriptorProto.Type.TypeBool:
                // Only real booleans pass; 0, 1 and nil-like substitutes are refused.
                if (lua_type(L, value) != LUA_TBOOLEAN) throw new LuaException($"boolean expected, got {LuaState.TypeName(L, value)}");
                Tag(0);
                WriteVarint(output, lua_toboolean(L, value) != 0 ? 1UL : 0UL);
                return;
            case FieldDescriptorProto.Type.TypeEnum:
            {
                // An enum value may be given by name or by number. An unknown name is an error,
                // while a number is written without checking that the enum defines it.
                long number;
                if (lua_type(L, value) == LUA_TSTRING)
                {
                    var name = LuaState.ToString(L, value)!;
                    var e = enums.GetValueOrDefault(field.TypeName) ?? throw new LuaException($"unknown enum type {field.TypeName}");
                    number = e.Values.FirstOrDefault(v => v.Name == name)?.Number ?? throw new LuaException($"'{name}' is not a value of {e.Name}");
                }
                else number = (long)Number(L, value);
                Tag(0);
                WriteVarint(output, unchecked((ulong)number));
                return;
            }
        }
        // All remaining types need a Lua number, which is a double: 64-bit integers are exact only
        // up to 2^53.
        var d = Number(L, value);
        switch (t)
        {
            case FieldDescriptorProto.Type.TypeDouble: Tag(1); output.Write(BitConverter.GetBytes(d)); break;
            case FieldDescriptorProto.Type.TypeFloat: Tag(5); output.Write(BitConverter.GetBytes((float)d)); break;
            // The fraction is cut off. A negative value is sign-extended to 64 bits and so takes
            // ten bytes, for int32 as well.
            case FieldDescriptorProto.Type.TypeInt32 or FieldDescriptorProto.Type.TypeInt64: Tag(0); WriteVarint(output, unchecked((ulong)(long)d)); break;
            case FieldDescriptorProto.Type.TypeUint32 or FieldDescriptorProto.Type.TypeUint64:
                if (d < 0) throw new LuaException($"unsigned value expected, got {d}");
                Tag(0); WriteVarint(output, (ulong)d); break;
            case FieldDescriptorProto.Type.TypeSint32 or FieldDescriptorProto.Type.TypeSint64:
            {
                var v = (long)d;
                // Zigzag keeps small negative values short: 0, -1, 1, -2 become 0, 1, 2, 3. For
                // -1, v << 1 is -2 and v >> 63 is -1, and their exclusive or is 1.
                Tag(0); WriteVarint(output, unchecked((ulong)((v << 1) ^ (v >> 63)))); break;
            }
            case FieldDescriptorProto.Type.TypeFixed32: Tag(5); output.Write(BitConverter.GetBytes((uint)d)); break;
            case FieldDescriptorProto.Type.TypeSfixed32: Tag(5); output.Write(BitConverter.GetBytes((int)d)); break;
            case FieldDescriptorProto.Type.TypeFixed64: Tag(1); output.Write(BitConverter.GetBytes((ulong)d)); break;
            case FieldDescriptorProto.Type.TypeSfixed64: Tag(1); output.Write(BitConverter.GetBytes((long)d)); break;
            default: throw new LuaException($"field type {t} is not supported");
        }
    }

    /// <summary>
    /// Strict on purpose of the type check: a numeric string such as "5" is refused, although
    /// lua_tonumber alone would convert it.
    /// </summary>
    static double Number(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TNUMBER ? lua_tonumber(L, idx) : throw new LuaException($"number expected, got {LuaState.TypeName(L, idx)}");

    static void WriteTag(Stream s, int number, int wire) => WriteVarint(s, (ulong)((number << 3) | wire));

    static void WriteVarint(Stream s, ulong v)
    {
        // Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes
        // AC 02. Zero skips the loop and still writes its one byte.
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    static void WriteBytes(Stream s, byte[] bytes)
    {
        WriteVarint(s, (ulong)bytes.Length);
        s.Write(bytes);
    }

    // ---- decode ----------------------------------------------------------------------------------

    int Decode(IntPtr L)
    {
        var typeName = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
        var data = LuaState.ToBytes(L, 2) ?? throw new LuaArgumentException(2, $"string expected, got {LuaState.TypeName(L, 2)}");
        var pos = 0;
        DecodeMessage(L, data, ref pos, data.Length, Message(typeName), Normalize(typeName));
        return 1;
    }

    /// <summary>
    /// Reads data from pos up to end and leaves one new table on the stack. Fields absent from the
    /// data stay nil; no defaults are filled in.
    /// </summary>
    void DecodeMessage(IntPtr L, byte[] data, ref int pos, int end, DescriptorProto type, string typeName)
    {
        // Nesting depth depends on the data, and each level keeps its table on the Lua stack while
        // inner ones are decoded, so room is reserved per level.
        if (lua_checkstack(L, 8) == 0) throw new LuaException("pb.decode: message nested too deeply");
        lua_newtable(L);
        var table = lua_gettop(L);
        var byNumber = type.Fields.ToDictionary(f => f.Number);
        while (pos < end)
        {
            var key = ReadVarint(data, ref pos, end);
            // The low three bits hold the wire type and the rest the field number: 1A (26) is
            // field 3 with wire type 2.
            var number = (int)(key >> 3);
            var wire = (int)(key & 7);
            if (!byNumber.TryGetValue(number, out var field))
            {
                Skip(data, ref pos, end, wire);
                continue;
            }
            try { DecodeField(L, table, data, ref pos, end, wire, field); }
            catch (LuaException e) when (!e.Message.StartsWith("pb.decode", StringComparison.Ordinal))
            {
                // As in encoding, only the innermost level names its field; the prefix keeps outer
                // levels from wrapping the error again.
                throw new LuaException($"pb.decode: field '{field.Name}' of {typeName.TrimStart('.')}: {e.Message}");
            }
        }
        if (pos != end) throw new LuaException($"pb.decode: {typeName.TrimStart('.')} overruns its data");
    }

    /// <summary>
    /// Decodes one occurrence of a field into the message's table and leaves the stack as it found
    /// it.
    /// </summary>
    void DecodeField(IntPtr L, int table, byte[] data, ref int pos, int end, int wire, FieldDescriptorProto field)
    {
        var repeated = field.label == FieldDescriptorProto.Label.LabelRepeated;
        if (repeated && IsMap(field, out var entry))
        {
            var len = (int)ReadVarint(data, ref pos, end);
            var stop = Bounded(pos, len, end);
            DecodeMessage(L, data, ref pos, stop, entry, field.TypeName);
            // [.. entry] -> table[entry.key] = entry.value
            LuaState.PushString(L, entry.Fields[0].Name);
            lua_rawget(L, -2);
            LuaState.PushString(L, entry.Fields[1].Name);
            lua_rawget(L, -3);
            PushFieldTable(L, table, field.Name);
            // The stack goes from entry, key, value, map to entry, map, key, value, the order
            // lua_rawset needs. A key that occurs again overwrites the earlier value.
            lua_insert(L, -3);
            lua_rawset(L, -3);
            lua_pop(L, 2);
            return;
        }
        // Packing is recognised by the wire type of the data. Elements sent singly with their own
        // tags take the path below, and both forms append to the same table.
        if (repeated && wire == 2 && IsPackable(field))
        {
            var len = (int)ReadVarint(data, ref pos, end);
            var stop = Bounded(pos, len, end);
            PushFieldTable(L, table, field.Name);
            while (pos < stop)
            {
                // Packed elements have no tag, so the wire type comes from the field itself; stop
                // keeps an element from reading past the packed block.
                PushScalar(L, data, ref pos, stop, WireOf(field), field);
                lua_rawseti(L, -2, (int)lua_objlen(L, -2) + 1);
            }
            lua_pop(L, 1);
            return;
        }
        if (field.type == FieldDescriptorProto.Type.TypeMessage)
        {
            var len = (int)ReadVarint(data, ref pos, end);
            var stop = Bounded(pos, len, end);
            DecodeMessage(L, data, ref pos, stop, Message(field.TypeName), field.TypeName);
        }
        else PushScalar(L, data, ref pos, end, wire, field);
        if (repeated)
        {
            PushFieldTable(L, table, field.Name);
            lua_insert(L, -2);
            lua_rawseti(L, -2, (int)lua_objlen(L, -2) + 1);
            lua_pop(L, 1);
        }
        else
        {
            // A singular field that occurs more than once keeps its last value; nested messages
            // are replaced, not merged.
            LuaState.PushString(L, field.Name);
            lua_insert(L, -2);
            lua_rawset(L, table);
        }
    }

    /// <summary>
    /// Returns where a block ends, after checking that it lies inside the enclosing one: pos 10
    /// with length 5 and end 12 throws. The sign test catches lengths that turned negative in the
    /// cast to int.
    /// </summary>
    static int Bounded(int pos, int len, int end) =>
        len < 0 || pos + len > end ? throw new LuaException("length runs past the end of the data") : pos + len;

    /// <summary>
    /// Pushes the list or map table of a field, creating and storing it at the first element. The
    /// extra copy made by lua_pushvalue remains on the stack after lua_rawset has consumed the
    /// other.
    /// </summary>
    static void PushFieldTable(IntPtr L, int table, string name)
    {
        LuaState.PushString(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_newtable(L);
        LuaState.PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>
    /// The default 0 also covers strings and messages, which is not their wire type; callers must
    /// handle those types separately.
    /// </summary>
    static int WireOf(FieldDescriptorProto f) => f.type switch
    {
        FieldDescriptorProto.Type.TypeDouble or FieldDescriptorProto.Type.TypeFixed64 or FieldDescriptorProto.Type.TypeSfixed64 => 1,
        FieldDescriptorProto.Type.TypeFloat or FieldDescriptorProto.Type.TypeFixed32 or FieldDescriptorProto.Type.TypeSfixed32 => 5,
        _ => 0,
    };

    void PushScalar(IntPtr L, byte[] data, ref int pos, int end, int wire, FieldDescriptorProto field)
    {
        // Checked before reading, because a value read with the wrong layout would also misplace
        // everything after it.
        if (wire != (field.type is FieldDescriptorProto.Type.TypeString or FieldDescriptorProto.Type.TypeBytes ? 2 : WireOf(field)))
            throw new LuaException($"wire type {wire} does not fit {field.type}");
        switch (field.type)
        {
            case FieldDescriptorProto.Type.TypeString:
            case FieldDescriptorProto.Type.TypeBytes:
            {
                var len = (int)ReadVarint(data, ref pos, end);
                var stop = Bounded(pos, len, end);
                // Strings and bytes are treated alike: the raw bytes go to Lua without a check of
                // their text encoding.
                LuaState.PushBytes(L, data.AsSpan(pos, stop - pos));
                pos = stop;
                return;
            }
            case FieldDescriptorProto.Type.TypeDouble: lua_pushnumber(L, BitConverter.ToDouble(Take(data, ref pos, end, 8))); return;
            case FieldDescriptorProto.Type.TypeFloat: lua_pushnumber(L, BitConverter.ToSingle(Take(data, ref pos, end, 4))); return;
            case FieldDescriptorProto.Type.TypeFixed32: lua_pushnumber(L, BitConverter.ToUInt32(Take(data, ref pos, end, 4))); return;
            case FieldDescriptorProto.Type.TypeSfixed32: lua_pushnumber(L, BitConverter.ToInt32(Take(data, ref pos, end, 4))); return;
            // Lua receives a double, so 64-bit values beyond 2^53 may be rounded.
            case FieldDescriptorProto.Type.TypeFixed64: lua_pushnumber(L, BitConverter.ToUInt64(Take(data, ref pos, end, 8))); return;
            case FieldDescriptorProto.Type.TypeSfixed64: lua_pushnumber(L, BitConverter.ToInt64(Take(data, ref pos, end, 8))); return;
        }
        var v = ReadVarint(data, ref pos, end);
        switch (field.type)
        {
            case FieldDescriptorProto.Type.TypeBool: lua_pushboolean(L, v != 0 ? 1 : 0); return;
            // Keeps the low 32 bits, which turns the ten-byte form of a negative int32 back into
            // its value.
            case FieldDescriptorProto.Type.TypeInt32: lua_pushnumber(L, unchecked((int)v)); return;
            case FieldDescriptorProto.Type.TypeInt64: lua_pushnumber(L, unchecked((long)v)); return;
            case FieldDescriptorProto.Type.TypeUint32: lua_pushnumber(L, (uint)v); return;
            case FieldDescriptorProto.Type.TypeUint64: lua_pushnumber(L, v); return;
            case FieldDescriptorProto.Type.TypeSint32 or FieldDescriptorProto.Type.TypeSint64:
                // Undoes zigzag: for v = 3, v >> 1 is 1 and -(v & 1) is -1, and their exclusive or
                // is -2.
                lua_pushnumber(L, (long)(v >> 1) ^ -(long)(v & 1)); return;
            case FieldDescriptorProto.Type.TypeEnum:
            {
                var number = unchecked((int)v);
                // A known number becomes its name, the first one if several share it; an unknown
                // number stays a number. Encode accepts both, so decoded values can be encoded
                // again.
                var name = enums.GetValueOrDefault(field.TypeName)?.Values.FirstOrDefault(e => e.Number == number)?.Name;
                if (name != null) LuaState.PushString(L, name); else lua_pushnumber(L, number);
                return;
            }
        }
        throw new LuaException($"field type {field.type} is not supported");
    }

    /// <summary>
    /// The span is a view into data, not a copy, and pos moves only after the bounds check has
    /// passed.
    /// </summary>
    static ReadOnlySpan<byte> Take(byte[] data, ref int pos, int end, int n)
    {
        if (pos + n > end) throw new LuaException("data ends inside a value");
        var span = data.AsSpan(pos, n);
        pos += n;
        return span;
    }

    static ulong ReadVarint(byte[] data, ref int pos, int end)
    {
        ulong v = 0;
        // Allows ten bytes, enough for 64 bits, then gives up. AC 02 reads as 44 + (2 << 7) = 300.
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (pos >= end) throw new LuaException("data ends inside a varint");
            var b = data[pos++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new LuaException("varint too long");
    }

    static void Skip(byte[] data, ref int pos, int end, int wire)
    {
        switch (wire)
        {
            case 0: ReadVarint(data, ref pos, end); break;
            case 1: Take(data, ref pos, end, 8); break;
            case 2: pos = Bounded(pos, (int)ReadVarint(data, ref pos, end), end); break;
            case 5: Take(data, ref pos, end, 4); break;
            // Group markers (3 and 4) end here. The message brings its own prefix because the
            // caller skips outside the block that adds field names.
            default: throw new LuaException($"pb.decode: unsupported wire type {wire}");
        }
    }

    /// <summary>Lets .proto imports find texts loaded earlier by their names.</summary>
    sealed class TextFileSystem(Dictionary<string, string> texts) : IFileSystem
    {
        /// <summary>
        /// Import paths must equal the name given to loadproto exactly, directories and case
        /// included. The dictionary is shared, not copied.
        /// </summary>
        public bool Exists(string path) => texts.ContainsKey(path);
        public TextReader? OpenText(string path) => texts.TryGetValue(path, out var t) ? new StringReader(t) : null;
    }
}
