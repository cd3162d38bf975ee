// Writes the factories of the callback kinds (delegate types) registered classes take or that the list names:
// a Lua function wrapped into the kind as a lambda that calls it, as DelegateFactory otherwise compiles from an
// expression tree the first time a script passes a function for that kind.
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

internal static class CallbackWriter
{
    /// <summary>The callback kinds among the types named and the types of the wrapped classes' members.</summary>
    public static List<INamedTypeSymbol> Kinds(IEnumerable<INamedTypeSymbol> named, IEnumerable<INamedTypeSymbol> wrapped, HashSet<INamedTypeSymbol> registered)
    {
        var found = new List<INamedTypeSymbol>();
        var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        void Add(ITypeSymbol t)
        {
            if (t is INamedTypeSymbol { TypeKind: TypeKind.Delegate, DelegateInvokeMethod: { } invoke } d && !TypeNames.HasTypeParameters(d)
                && TypeNames.IsVisible(d) && invoke.Parameters.All(p => p.RefKind == RefKind.None && MemberRules.Representable(p.Type))
                && !invoke.ReturnsByRef && !invoke.ReturnsByRefReadonly && MemberRules.Representable(invoke.ReturnType) && seen.Add(d))
                found.Add(d);
        }
        foreach (var t in named) Add(t);
        foreach (var t in wrapped)
        {
            var declaring = MemberRules.Flattened(t, registered, out _);
            foreach (var m in declaring.SelectMany(MemberRules.Methods).Concat(MemberRules.Constructors(t)))
                foreach (var p in m.Parameters) Add(p.Type is IArrayTypeSymbol a && MemberRules.IsParams(p) ? a.ElementType : p.Type);
            foreach (var v in MemberRules.Variables(declaring))
                Add(v is IPropertySymbol p ? p.Type : ((IFieldSymbol)v).Type);
        }
        return found;
    }

    /// <summary>The registration line of one kind's factory: one call made step by step (LuaCall), so the arguments
    /// cross as they are, without an array or boxes, through plain methods (compiled ahead of time with the rest: the
    /// kind's first call compiles nothing), and the result is read by its type.</summary>
    public static string Line(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod!;
        var T = TypeNames.Full(d);
        var ps = string.Join(", ", invoke.Parameters.Select((_, i) => "a" + i));
        var pushes = string.Concat(invoke.Parameters.Select((p, i) => " call." + Push(p.Type, "a" + i) + ";"));
        var end = invoke.ReturnsVoid ? " call.Run();" : $" return call.Invoke<{TypeNames.Full(invoke.ReturnType)}>();";
        return $"DelegateFactory.Add(typeof({T}), fn => new {T}(({ps}) => {{ using var call = fn.Begin({invoke.Parameters.Length});{pushes}{end} }}));";
    }

    // The push of one argument, as the translator's Push would push it: numbers, flags and text by plain methods,
    // objects as they are, other structs (vectors) by their static type.
    private static string Push(ITypeSymbol t, string value)
    {
        if (t.TypeKind == TypeKind.Enum && t is INamedTypeSymbol { EnumUnderlyingType: { } u })
            return $"PushNumber(({TypeNames.Full(u)}){value})";
        if (MemberRules.IsNumber(t) || t.SpecialType == SpecialType.System_Char) return $"PushNumber({value})";
        if (t.SpecialType == SpecialType.System_Boolean) return $"PushBoolean({value})";
        if (t.SpecialType == SpecialType.System_String) return $"PushText({value})";
        if (MemberRules.IsHostClass(t)) return $"PushHostObject({value})";
        return t.IsReferenceType ? $"PushObject({value})" : $"Push({value})";
    }
}
