// The mark that lists a host member for calls through LuaJIT's FFI.
namespace LuaBinding;

/// <summary>Lists one member of a registered class (a property, or a method with a single overload, of numbers, flags
/// and registered value types) whose generated wrapper also gets a native entry point that scripts call through
/// LuaJIT's FFI, so a compiled trace reaches it without leaving machine code. Put it on a class marked
/// <see cref="LuaWrappersAttribute"/>. Only members whose bodies never reach a script belong here: the state cannot
/// be entered during such a call (see <see cref="LuaDirect"/>).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaDirectAttribute(Type type, string member) : Attribute
{
    public Type Type { get; } = type;
    public string Member { get; } = member;
}
