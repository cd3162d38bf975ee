namespace LuaBinding;

/// <summary>The kind of a member served through the FFI.</summary>
public enum LuaDirectKind
{
    Getter,
    Setter,
    Method,
}
