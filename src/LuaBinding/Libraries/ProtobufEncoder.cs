// Lua table -> protocol-buffer bytes: walks the table by the message's descriptor and writes the wire through
// protobuf-net's writer, so lengths, varints, zig-zag and packing are the library's.
using Google.Protobuf.Reflection;
using ProtoBuf;
using static LuaBinding.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Type;

namespace LuaBinding.Libraries;

internal sealed unsafe class ProtobufEncoder(ProtobufSchema schema)
{
    public byte[] Encode(IntPtr L, int table, string typeName)
    {
        var output = new MemoryStream();
        var state = ProtoWriter.State.Create(output, null);
        try
        {
            WriteMessage(ref state, L, table, schema.Message(typeName), ProtobufSchema.Normalize(typeName));
            state.Close();
        }
        catch
        {
            state.Abandon();
            throw;
        }
        finally { state.Dispose(); }
        return output.ToArray();
    }

    private void WriteMessage(ref ProtoWriter.State state, IntPtr L, int table, DescriptorProto type, string typeName)
    {
        foreach (var field in type.Fields)
        {
            LuaState.PushString(L, field.Name);
            lua_rawget(L, table);
            try
            {
                if (lua_type(L, -1) > LUA_TNIL) WriteField(ref state, L, AbsIndex(L, -1), field);
            }
            catch (LuaException e) when (!e.Message.StartsWith("pb.encode", StringComparison.Ordinal))
            {
                throw new LuaException($"pb.encode: field '{field.Name}' of {typeName.TrimStart('.')}: {e.Message}");
            }
            finally { lua_pop(L, 1); }
        }
    }

    private void WriteField(ref ProtoWriter.State state, IntPtr L, int value, FieldDescriptorProto field)
    {
        if (field.label != FieldDescriptorProto.Label.LabelRepeated)
        {
            WriteValue(ref state, L, value, field);
            return;
        }
        if (lua_type(L, value) != LUA_TTABLE) throw new LuaException($"table expected, got {LuaState.TypeName(L, value)}");
        if (schema.IsMap(field, out var entry))
        {
            lua_pushnil(L);
            while (lua_next(L, value) != 0)
            {
                state.WriteFieldHeader(field.Number, WireType.String);
                var token = state.StartSubItem(null);
                WriteValue(ref state, L, AbsIndex(L, -2), entry.Fields[0]);
                WriteValue(ref state, L, AbsIndex(L, -1), entry.Fields[1]);
                state.EndSubItem(token);
                lua_pop(L, 1);
            }
            return;
        }
        var n = (int)lua_objlen(L, value);
        if (n == 0) return;
        var packed = ProtobufSchema.IsPackable(field);
        var packing = default(SubItemToken);
        if (packed)
        {
            state.WriteFieldHeader(field.Number, WireType.String);
            packing = state.StartSubItem(null);
            state.SetPackedField(field.Number);
        }
        for (var i = 1; i <= n; i++)
        {
            lua_rawgeti(L, value, i);
            try { WriteValue(ref state, L, AbsIndex(L, -1), field); }
            finally { lua_pop(L, 1); }
        }
        if (packed)
        {
            state.ClearPackedField(field.Number);
            state.EndSubItem(packing);
        }
    }

    // One value with its field header; inside a packed run the writer leaves the header out.
    private void WriteValue(ref ProtoWriter.State state, IntPtr L, int value, FieldDescriptorProto field)
    {
        switch (field.type)
        {
            case FieldType.TypeMessage:
            {
                if (lua_type(L, value) != LUA_TTABLE) throw new LuaException($"table expected, got {LuaState.TypeName(L, value)}");
                state.WriteFieldHeader(field.Number, WireType.String);
                var token = state.StartSubItem(null);
                WriteMessage(ref state, L, value, schema.Message(field.TypeName), field.TypeName);
                state.EndSubItem(token);
                return;
            }
            case FieldType.TypeString or FieldType.TypeBytes:
            {
                var bytes = LuaState.ToBytes(L, value) ?? throw new LuaException($"string expected, got {LuaState.TypeName(L, value)}");
                state.WriteFieldHeader(field.Number, WireType.String);
                state.WriteBytes(bytes);
                return;
            }
            case FieldType.TypeBool:
                if (lua_type(L, value) != LUA_TBOOLEAN) throw new LuaException($"boolean expected, got {LuaState.TypeName(L, value)}");
                state.WriteFieldHeader(field.Number, WireType.Varint);
                state.WriteBoolean(lua_toboolean(L, value) != 0);
                return;
            case FieldType.TypeEnum:
            {
                var number = lua_type(L, value) == LUA_TSTRING ? EnumNumber(LuaState.ToString(L, value)!, field) : (long)Number(L, value);
                state.WriteFieldHeader(field.Number, WireType.Varint);
                state.WriteInt64(number);
                return;
            }
        }
        var d = Number(L, value);
        state.WriteFieldHeader(field.Number, ProtobufSchema.WireOf(field));
        switch (field.type)
        {
            case FieldType.TypeDouble: state.WriteDouble(d); break;
            case FieldType.TypeFloat: state.WriteSingle((float)d); break;
            case FieldType.TypeInt32 or FieldType.TypeInt64 or FieldType.TypeSint32 or FieldType.TypeSint64: state.WriteInt64((long)d); break;
            case FieldType.TypeUint32 or FieldType.TypeUint64:
                if (d < 0) throw new LuaException($"unsigned value expected, got {d}");
                state.WriteUInt64((ulong)d);
                break;
            case FieldType.TypeFixed32: state.WriteUInt32((uint)d); break;
            case FieldType.TypeSfixed32: state.WriteInt32((int)d); break;
            case FieldType.TypeFixed64: state.WriteUInt64((ulong)d); break;
            case FieldType.TypeSfixed64: state.WriteInt64((long)d); break;
            default: throw new LuaException($"field type {field.type} is not supported");
        }
    }

    private long EnumNumber(string name, FieldDescriptorProto field)
    {
        var e = schema.Enum(field.TypeName) ?? throw new LuaException($"unknown enum type {field.TypeName}");
        return e.Values.FirstOrDefault(v => v.Name == name)?.Number ?? throw new LuaException($"'{name}' is not a value of {e.Name}");
    }

    private static double Number(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TNUMBER ? lua_tonumber(L, idx) : throw new LuaException($"number expected, got {LuaState.TypeName(L, idx)}");
}
