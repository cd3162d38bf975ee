// One overload of a name as the generator describes it: its body, and what the binder reads to choose it among
// the others (the same facts reflection gives: the arguments it needs and takes, the parameter types, the receiver).
namespace LuaBinding;

/// <summary>An overload of a generated wrapper's member, for choosing by the Lua arguments without reflection.</summary>
public sealed class LuaOverload(LuaCSFunction invoke, int required, int max, bool isStatic, Type? selfType, Type[] parameters)
{
    public LuaCSFunction Invoke { get; } = invoke;
    /// <summary>Lua arguments it needs (defaults, a params array and trailing out parameters may be left out).</summary>
    public int Required { get; } = required;
    /// <summary>Lua arguments it takes; int.MaxValue with a params array.</summary>
    public int Max { get; } = max;
    public bool IsStatic { get; } = isStatic;
    /// <summary>The receiver's type for an instance method, else null.</summary>
    public Type? SelfType { get; } = selfType;
    /// <summary>The parameter types (object for an out parameter, whose argument is a placeholder).</summary>
    public Type[] Parameters { get; } = parameters;
}
