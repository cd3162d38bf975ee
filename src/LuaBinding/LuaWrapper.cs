// The generated half of a registered class: one invoker per member, written at build time by LuaBinding.Generator
// (the files are under obj/.../generated/ of the project that registers the class). The binder places the members
// by the layout the registry gives with the wrapper (LuaWrappers), makes the wrapper on the class's first use, and
// takes from it each body, and the overloads of a name with their parameter types, on first call.
namespace LuaBinding;

/// <summary>The members of one host type as generated code, found by the key <see cref="MemberKeys"/> builds.</summary>
public abstract class LuaWrapper
{
    /// <summary>The type whose members these are.</summary>
    public abstract Type Type { get; }

    /// <summary>The overloads of a method name (".ctor" for the constructors, reading their arguments from
    /// <paramref name="first"/>) in declaration order, for a name that has several; null for any other.</summary>
    public virtual LuaOverload[]? Overloads(string name, int first) => null;

    /// <summary>The invoker of a member (a method overload, a constructor reading its arguments from <paramref name="first"/>,
    /// "get:Name" or "set:Name"), or null when the generator did not write it.</summary>
    public abstract LuaCSFunction? Member(string key, int first);
}
