// The text that names one member in a generated wrapper, built from reflection exactly as the generator builds
// it from Roslyn's symbols (LuaBinding.Generator/TypeNames.cs): simple type names, generic arguments in angle
// brackets, "&" after an out parameter.
using System.Reflection;

namespace LuaBinding;

/// <summary>Keys of members in <see cref="LuaWrapper"/>.</summary>
public static class MemberKeys
{
    public static string Of(MethodBase m) =>
        (m is ConstructorInfo ? "ctor" : TypeKey(m.DeclaringType!) + "." + m.Name)
        + "(" + string.Join(",", m.GetParameters().Select(p => TypeKey(p.ParameterType))) + ")";

    public static string Getter(string name) => "get:" + name;

    public static string Setter(string name) => "set:" + name;

    public const string DefaultValue = "default";

    private static string TypeKey(Type t)
    {
        if (t.IsByRef) return TypeKey(t.GetElementType()!) + "&";
        if (t.IsArray) return TypeKey(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (!t.IsGenericType) return t.Name;
        var tick = t.Name.IndexOf('`');
        var name = tick < 0 ? t.Name : t.Name[..tick];
        return name + "<" + string.Join(",", t.GetGenericArguments().Select(TypeKey)) + ">";
    }
}
