// The message and enumeration descriptors `pb` has loaded, by full name; shared by its encoder and decoder.
using Google.Protobuf.Reflection;

namespace LuaBinding.Libraries;

internal sealed class ProtobufSchema
{
    private readonly Dictionary<string, DescriptorProto> _messages = [];
    private readonly Dictionary<string, EnumDescriptorProto> _enums = [];

    public void AddFile(FileDescriptorProto file)
    {
        var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        foreach (var m in file.MessageTypes) AddMessage(prefix, m);
        foreach (var e in file.EnumTypes) _enums[prefix + "." + e.Name] = e;
    }

    private void AddMessage(string prefix, DescriptorProto m)
    {
        var full = prefix + "." + m.Name;
        _messages[full] = m;
        foreach (var nested in m.NestedTypes) AddMessage(full, nested);
        foreach (var e in m.EnumTypes) _enums[full + "." + e.Name] = e;
    }

    /// <summary>A type name with its leading dot, as descriptors write the names they refer to.</summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public bool Knows(string name) => _messages.ContainsKey(Normalize(name));

    public DescriptorProto Message(string name) =>
        _messages.GetValueOrDefault(Normalize(name)) ?? throw new LuaException($"pb: unknown message type '{name.TrimStart('.')}'");

    public EnumDescriptorProto? Enum(string name) => _enums.GetValueOrDefault(name);

    /// <summary>True when the repeated field is a map: its entries are messages of a key and a value field.</summary>
    public bool IsMap(FieldDescriptorProto field, out DescriptorProto entry)
    {
        entry = null!;
        if (field.type != FieldDescriptorProto.Type.TypeMessage) return false;
        var m = _messages.GetValueOrDefault(field.TypeName);
        if (m?.Options?.MapEntry != true) return false;
        entry = m;
        return true;
    }

    public static bool IsPackable(FieldDescriptorProto field) => field.type is not (FieldDescriptorProto.Type.TypeString
        or FieldDescriptorProto.Type.TypeBytes or FieldDescriptorProto.Type.TypeMessage or FieldDescriptorProto.Type.TypeGroup)
        && field.Options?.Packed != false;

    /// <summary>The wire type a scalar field's values travel as (zig-zag for the signed kinds).</summary>
    public static ProtoBuf.WireType WireOf(FieldDescriptorProto f) => f.type switch
    {
        FieldDescriptorProto.Type.TypeDouble or FieldDescriptorProto.Type.TypeFixed64 or FieldDescriptorProto.Type.TypeSfixed64 => ProtoBuf.WireType.Fixed64,
        FieldDescriptorProto.Type.TypeFloat or FieldDescriptorProto.Type.TypeFixed32 or FieldDescriptorProto.Type.TypeSfixed32 => ProtoBuf.WireType.Fixed32,
        FieldDescriptorProto.Type.TypeSint32 or FieldDescriptorProto.Type.TypeSint64 => ProtoBuf.WireType.SignedVarint,
        FieldDescriptorProto.Type.TypeString or FieldDescriptorProto.Type.TypeBytes or FieldDescriptorProto.Type.TypeMessage => ProtoBuf.WireType.String,
        _ => ProtoBuf.WireType.Varint,
    };
}
