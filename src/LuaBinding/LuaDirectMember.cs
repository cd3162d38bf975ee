// One member served through a native entry point, as the generator describes it to the binder.
namespace LuaBinding;

/// <summary>What a member called through the FFI takes and gives, for the Lua stub that calls it. The entry's C
/// <see cref="Signature"/>: for an instance member the state's number and the receiver's userdata first; then each
/// parameter as doubles (a flag 0 or 1, a value type one per field); for a value-type result a buffer its fields are
/// written to. It returns a <see cref="LuaDirect"/> status, or for a number or flag result the number (NaN: ask
/// <see cref="LuaDirect.Status"/>).</summary>
public sealed class LuaDirectMember
{
    public required Type Type { get; init; }
    public required string Name { get; init; }
    public required LuaDirectKind Kind { get; init; }
    public required bool IsStatic { get; init; }
    /// <summary>The entry point (an <c>[UnmanagedCallersOnly]</c> method's address).</summary>
    public required IntPtr Entry { get; init; }
    /// <summary>The entry's C type as the FFI declares it ("double (*)(int, void *, double)").</summary>
    public required string Signature { get; init; }
    /// <summary>The parameter types the stub checks in Lua (a setter's value is its one parameter); trailing optional
    /// parameters are not among them: a call that passes them takes the classic path.</summary>
    public required Type[] Parameters { get; init; }
    /// <summary>The result type, or null for none.</summary>
    public Type? Result { get; init; }
    /// <summary>For each value type among the parameters and result, the fields the entry reads or writes, in buffer
    /// order; the binder installs the member only where the value type's Lua shape has exactly these fields.</summary>
    public IReadOnlyDictionary<Type, string[]> ValueFields { get; init; } = new Dictionary<Type, string[]>();
}
