// Protocol-buffer bytes -> Lua table: reads the wire through protobuf-net's reader and builds the table by the
// message's descriptor. Fields the descriptor does not know are skipped, as the format allows.
using Google.Protobuf.Reflection;
using ProtoBuf;
using static LuaBinding.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Type;

namespace LuaBinding.Libraries;

/// <summary>
/// Walks the message recursively while keeping a strict balance on the Lua stack. ReadMessage makes
/// one table per message and hands each known field to ReadField, which stores it and leaves the
/// stack as it found it, so that table is on top again when the message ends. Submessages and map
/// entries come back into ReadMessage through ReadSubMessage. The reader state is passed by
/// reference throughout, so nested levels advance the same position in the bytes.
/// </summary>
internal sealed unsafe class ProtobufDecoder(ProtobufSchema schema)
{
    /// <summary>Leaves the decoded message's table on the stack.</summary>
    public void Decode(IntPtr L, byte[] data, string typeName)
    {
        // The lookup stays outside the try, so whatever it throws is not reworded as a fault in
        // the data.
        var type = schema.Message(typeName);
        var state = ProtoReader.State.Create(new ReadOnlyMemory<byte>(data), null);
        try { ReadMessage(ref state, L, type, ProtobufSchema.Normalize(typeName)); }
        catch (Exception e) when (IsWireFault(e)) { throw new LuaException("pb.decode: " + Describe(e)); }
        finally { state.Dispose(); }
    }

    // What the reader throws for bytes that are not a valid message.
    private static bool IsWireFault(Exception e) => e is ProtoException or EndOfStreamException or OverflowException or InvalidOperationException;

    // The reader's stream-level wording, said in terms of the message being read.
    private static string Describe(Exception e) => e switch
    {
        EndOfStreamException => "data ends inside a value",
        OverflowException => "varint too long",
        _ => e.Message,
    };

    private void ReadMessage(ref ProtoReader.State state, IntPtr L, DescriptorProto type, string typeName)
    {
        // Each nesting level reserves its own slots. The first entry of a map goes deepest with
        // seven: message table, entry, key, value, new field table, its name and a second
        // reference to it.
        if (lua_checkstack(L, 8) == 0) throw new LuaException("pb.decode: message nested too deeply");
        lua_newtable(L);
        // An absolute index, which still finds the table however many values lie above it.
        var table = lua_gettop(L);
        int number;
        while ((number = state.ReadFieldHeader()) > 0)
        {
            var field = type.Fields.FirstOrDefault(f => f.Number == number);
            if (field == null)
            {
                state.SkipField();
                continue;
            }
            // The innermost field names the fault: its message then starts with "pb.decode", so
            // outer levels let it through unchanged. A LuaException without that prefix, such as
            // the one from CheckWire, gets the field's name here.
            try { ReadField(ref state, L, table, field); }
            catch (Exception e) when (e is LuaException && !e.Message.StartsWith("pb.decode", StringComparison.Ordinal) || IsWireFault(e))
            {
                throw new LuaException($"pb.decode: field '{field.Name}' of {typeName.TrimStart('.')}: {Describe(e)}");
            }
        }
    }

    private void ReadField(ref ProtoReader.State state, IntPtr L, int table, FieldDescriptorProto field)
    {
        var repeated = field.label == FieldDescriptorProto.Label.LabelRepeated;
        if (repeated && schema.IsMap(field, out var entry))
        {
            ReadSubMessage(ref state, L, field, entry);
            // [.. entry] -> table[entry.key] = entry.value
            LuaState.PushString(L, entry.Fields[0].Name);
            // The entry was decoded as an ordinary message, so its key and value are fetched by
            // the names of its first and second fields. The second fetch uses -3 because the key
            // already lies above the entry.
            lua_rawget(L, -2);
            LuaState.PushString(L, entry.Fields[1].Name);
            lua_rawget(L, -3);
            PushFieldTable(L, table, field.Name);
            // Turns entry, key, value, field table into entry, field table, key, value, the order
            // rawset needs. A repeated key overwrites the earlier value.
            lua_insert(L, -3);
            lua_rawset(L, -3);
            lua_pop(L, 2);
            return;
        }
        // Strings and submessages are length-delimited too, so the wire type alone does not show
        // packing. Packable elements sent one by one fall through to the code below.
        if (repeated && state.WireType == WireType.String && ProtobufSchema.IsPackable(field))
        {
            var token = state.StartSubItem();
            PushFieldTable(L, table, field.Name);
            // Packed elements have no headers, so the reader is told the wire type for each one.
            while (state.HasSubValue(ProtobufSchema.WireOf(field)))
            {
                PushScalar(ref state, L, field);
                // Appends at length + 1: with two elements stored, the next goes to index 3.
                lua_rawseti(L, -2, (int)lua_objlen(L, -2) + 1);
            }
            lua_pop(L, 1);
            state.EndSubItem(token);
            return;
        }
        if (field.type == FieldType.TypeMessage) ReadSubMessage(ref state, L, field, schema.Message(field.TypeName));
        else
        {
            CheckWire(ref state, field);
            PushScalar(ref state, L, field);
        }
        if (repeated)
        {
            PushFieldTable(L, table, field.Name);
            lua_insert(L, -2);
            lua_rawseti(L, -2, (int)lua_objlen(L, -2) + 1);
            lua_pop(L, 1);
        }
        else
        {
            LuaState.PushString(L, field.Name);
            lua_insert(L, -2);
            // A field that is not repeated but occurs again replaces the value stored before.
            lua_rawset(L, table);
        }
    }

    private void ReadSubMessage(ref ProtoReader.State state, IntPtr L, FieldDescriptorProto field, DescriptorProto type)
    {
        CheckWire(ref state, field);
        // The token bounds the header loop of ReadMessage to this submessage; ending it lets the
        // outer message go on.
        var token = state.StartSubItem();
        ReadMessage(ref state, L, type, field.TypeName);
        state.EndSubItem(token);
    }

    private static void CheckWire(ref ProtoReader.State state, FieldDescriptorProto field)
    {
        // protobuf-net marks zigzag with a bit above the three wire bits: SignedVarint is 8, and 8
        // & 7 gives 0, the plain varint seen in a header.
        var expected = (int)ProtobufSchema.WireOf(field) & 7;
        if ((int)state.WireType != expected) throw new LuaException($"wire type {(int)state.WireType} does not fit {field.type}");
    }

    private void PushScalar(ref ProtoReader.State state, IntPtr L, FieldDescriptorProto field)
    {
        switch (field.type)
        {
            case FieldType.TypeString or FieldType.TypeBytes: LuaState.PushBytes(L, state.AppendBytes((byte[])null!)); return;
            case FieldType.TypeDouble: lua_pushnumber(L, state.ReadDouble()); return;
            case FieldType.TypeFloat: lua_pushnumber(L, state.ReadSingle()); return;
            case FieldType.TypeFixed32: lua_pushnumber(L, state.ReadUInt32()); return;
            case FieldType.TypeSfixed32: lua_pushnumber(L, state.ReadInt32()); return;
            case FieldType.TypeFixed64: lua_pushnumber(L, state.ReadUInt64()); return;
            case FieldType.TypeSfixed64: lua_pushnumber(L, state.ReadInt64()); return;
            case FieldType.TypeSint32 or FieldType.TypeSint64:
                // The header cannot tell zigzag from a plain varint; with the hint, a raw 3 reads
                // as -2.
                state.Hint(WireType.SignedVarint);
                lua_pushnumber(L, state.ReadInt64());
                return;
        }
        // Plain varints are read raw and narrowed here, so a negative int32 written in ten bytes reads back.
        var v = state.ReadUInt64();
        switch (field.type)
        {
            case FieldType.TypeBool: lua_pushboolean(L, v != 0 ? 1 : 0); return;
            case FieldType.TypeInt32: lua_pushnumber(L, unchecked((int)v)); return;
            case FieldType.TypeInt64: lua_pushnumber(L, unchecked((long)v)); return;
            case FieldType.TypeUint32: lua_pushnumber(L, (uint)v); return;
            case FieldType.TypeUint64: lua_pushnumber(L, v); return;
            case FieldType.TypeEnum:
            {
                var number = unchecked((int)v);
                // A number without a name in the enum is pushed as it is; where several names
                // share a number, the first declared wins.
                var name = schema.Enum(field.TypeName)?.Values.FirstOrDefault(e => e.Number == number)?.Name;
                if (name != null) LuaState.PushString(L, name); else lua_pushnumber(L, number);
                return;
            }
        }
        throw new LuaException($"field type {field.type} is not supported");
    }

    /// <summary>
    /// Leaves the field's table on top, creating and storing it on first use, so a repeated field
    /// absent from the data stays nil.
    /// </summary>
    private static void PushFieldTable(IntPtr L, int table, string name)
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
}
