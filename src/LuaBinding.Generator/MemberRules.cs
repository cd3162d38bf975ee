// Which members a class gets in Lua: the same rules as the binder's reflective path (LuaBinder.Reflection.cs),
// read from Roslyn's symbols instead of System.Reflection. A member the two disagree on is left to the
// reflective path, which the binder reports, so a difference shows in the test that no class falls back.
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

internal static class MemberRules
{
    /// <summary>The type and its bases up to the nearest registered one (members of those in between are copied in).</summary>
    public static List<INamedTypeSymbol> Flattened(INamedTypeSymbol t, HashSet<INamedTypeSymbol> registered, out INamedTypeSymbol? registeredBase)
    {
        var list = new List<INamedTypeSymbol> { t };
        registeredBase = null;
        for (var b = t.BaseType; b != null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
        {
            if (registered.Contains(b)) { registeredBase = b; break; }
            if (b.SpecialType is SpecialType.System_ValueType or SpecialType.System_Enum or SpecialType.System_MulticastDelegate or SpecialType.System_Delegate) break;
            list.Add(b);
        }
        return list;
    }

    // Spans and pointers cannot leave the stack frame, so they have no Lua value.
    public static bool Representable(ITypeSymbol t) => t is not IPointerTypeSymbol and not IFunctionPointerTypeSymbol && !t.IsRefLikeType;

    public static bool IsOut(IParameterSymbol p) => p.RefKind == RefKind.Out && Representable(p.Type);

    public static bool IsParams(IParameterSymbol p) => p.IsParams && p.Type is IArrayTypeSymbol;

    public static bool Bindable(IMethodSymbol m) =>
        m.Parameters.All(p => IsOut(p) || (p.RefKind == RefKind.None && Representable(p.Type)))
        && !m.ReturnsByRef && !m.ReturnsByRefReadonly && Representable(m.ReturnType)
        && !IsObsolete(m);

    private static bool IsObsolete(ISymbol s) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

    public static bool IsPublic(ISymbol? s) => s is { DeclaredAccessibility: Accessibility.Public };

    public static IEnumerable<IMethodSymbol> Methods(INamedTypeSymbol d) => d.GetMembers().OfType<IMethodSymbol>()
        .Where(m => m.MethodKind == MethodKind.Ordinary && IsPublic(m) && !m.IsGenericMethod && m.CanBeReferencedByName && Bindable(m));

    public static IEnumerable<IMethodSymbol> Constructors(INamedTypeSymbol t) => t.IsAbstract || t.IsStatic ? [] : t.InstanceConstructors
        .Where(c => IsPublic(c) && !(t.IsValueType && c.IsImplicitlyDeclared && c.Parameters.Length == 0) && Bindable(c));

    /// <summary>Properties and fields as Lua variables, the first of a name winning (the class's own before its bases').</summary>
    public static IEnumerable<ISymbol> Variables(List<INamedTypeSymbol> declaringTypes) => Named(declaringTypes).Where(v => v is not IFieldSymbol { IsConst: true });

    /// <summary>Properties, fields and constants with their own name in Lua, in the order the binder meets them.</summary>
    public static IEnumerable<ISymbol> Named(List<INamedTypeSymbol> declaringTypes)
    {
        var seen = new HashSet<string>();
        foreach (var d in declaringTypes)
        {
            foreach (var p in d.GetMembers().OfType<IPropertySymbol>())
            {
                if (!(IsPublic(p.GetMethod) || IsPublic(p.SetMethod)) || p.IsIndexer || p.Parameters.Length > 0 || p.ExplicitInterfaceImplementations.Length > 0) continue;
                if (!Representable(p.Type) || p.ReturnsByRef || p.ReturnsByRefReadonly || !seen.Add(p.Name)) continue;
                yield return p;
            }
            foreach (var f in d.GetMembers().OfType<IFieldSymbol>())
            {
                if (!IsPublic(f) || f.IsImplicitlyDeclared || !Representable(f.Type) || !seen.Add(f.Name)) continue;
                yield return f;
            }
        }
    }

    // A class (or delegate, or array) none of whose instances Push turns into another Lua value (text, bytes, a
    // reference, a boxed value behind a root such as object or Enum): it always crosses as a host object, so its push
    // skips Push's type tests.
    public static bool IsHostClass(ITypeSymbol t)
    {
        if (t.TypeKind is not (TypeKind.Class or TypeKind.Delegate or TypeKind.Array) || t.SpecialType != SpecialType.None) return false;
        for (var b = t; b != null; b = b.BaseType)
            if (b.ToDisplayString() is "LuaBinding.LuaRef" or "LuaBinding.LuaByteBuffer") return false;
        return true;
    }

    /// <summary>A struct's public number fields in declaration order: what its codec carries first and what a direct
    /// call passes of it.</summary>
    public static IEnumerable<IFieldSymbol> NumberFields(INamedTypeSymbol t) => t.GetMembers().OfType<IFieldSymbol>()
        .Where(f => !f.IsStatic && !f.IsConst && IsPublic(f) && IsNumber(f.Type));

    public static bool IsNumber(ITypeSymbol t) => t.SpecialType is SpecialType.System_Double or SpecialType.System_Single
        or SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_Int16 or SpecialType.System_UInt16
        or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64;
}
