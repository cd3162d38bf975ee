// How types are written in generated code, and the key that names a member the same way in the generator and
// in the binder's reflection (LuaBinding's MemberKeys must build the identical text).
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

internal static class TypeNames
{
    public static string Full(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public static bool HasTypeParameters(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => HasTypeParameters(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.Any(HasTypeParameters) || (n.ContainingType != null && HasTypeParameters(n.ContainingType)),
        _ => false,
    };

    public static bool IsVisible(INamedTypeSymbol t)
    {
        for (var c = t; c != null; c = c.ContainingType)
            if (c.DeclaredAccessibility != Accessibility.Public) return false;
        return t.TypeArguments.OfType<INamedTypeSymbol>().All(IsVisible);
    }

    /// <summary>A type as the member keys spell it: simple names, generic arguments in angle brackets.</summary>
    public static string Key(ITypeSymbol t)
    {
        switch (t)
        {
            case IArrayTypeSymbol a: return Key(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]";
            case INamedTypeSymbol n:
                var args = new List<ITypeSymbol>();
                for (var c = n; c != null; c = c.ContainingType) args.InsertRange(0, c.TypeArguments);
                var name = n.MetadataName;
                var tick = name.IndexOf('`');
                if (tick >= 0) name = name.Substring(0, tick);
                return args.Count == 0 ? name : name + "<" + string.Join(",", args.Select(Key)) + ">";
            case IDynamicTypeSymbol: return "Object";
            default: return t.MetadataName;
        }
    }

    public static string MethodKey(IMethodSymbol m) =>
        (m.MethodKind == MethodKind.Constructor ? "ctor" : Key(m.ContainingType) + "." + m.Name)
        + "(" + string.Join(",", m.Parameters.Select(p => Key(p.Type) + (p.RefKind == RefKind.Out ? "&" : ""))) + ")";

    /// <summary>A C# identifier made of a member name (operators and odd names never reach here, but generic arity might).</summary>
    public static string Identifier(string name) => new string(name.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
}
