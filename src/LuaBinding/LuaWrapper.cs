// The generated half of a registered class: one invoker per member, written at build time by LuaBinding.Generator
// (the files are under obj/.../generated/ of the project that registers the class). The binder places the members
// by the wrapper's layout and takes each body from here when a script first uses it, and the overloads of a name
// with their parameter types on that name's first call.
namespace LuaBinding;

/// <summary>The members of one host type as generated code, found by the key <see cref="MemberKeys"/> builds.</summary>
public abstract class LuaWrapper
{
    /// <summary>The type whose members these are.</summary>
    public abstract Type Type { get; }

    /// <summary>The nearest base the generator saw registered (object for none): members of the bases before it are in
    /// this wrapper. When the state's own registrations say otherwise, the binder leaves the class to reflection.</summary>
    public abstract Type RegisteredBase { get; }

    /// <summary>The names the members take in Lua, by kind, one entry a line (see <see cref="LuaBinder"/>'s layout): what
    /// binding the class registers without reflecting over its members.</summary>
    public abstract string Layout { get; }

    /// <summary>The overloads of a method name (".ctor" for the constructors, reading their arguments from
    /// <paramref name="first"/>) in declaration order, for a name that has several; null for any other.</summary>
    public virtual LuaOverload[]? Overloads(string name, int first) => null;

    /// <summary>The invoker of a member (a method overload, a constructor reading its arguments from <paramref name="first"/>,
    /// "get:Name" or "set:Name"), or null when the generator did not write it.</summary>
    public abstract LuaCSFunction? Member(string key, int first);
}
