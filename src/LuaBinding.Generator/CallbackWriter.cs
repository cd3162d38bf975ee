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

    // LuaFunction's typed calls (Run, Invoke) take up to this many arguments; a kind with more goes through Call.
    private const int TypedArguments = 4;

    /// <summary>The registration line of one kind's factory.</summary>
    public static string Line(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod!;
        var T = TypeNames.Full(d);
        var ps = string.Join(", ", invoke.Parameters.Select((_, i) => "a" + i));
        if (invoke.Parameters.Length <= TypedArguments)
        {
            // Typed: the arguments cross as they are, without an array or boxes, and the result is read by its type.
            var types = invoke.Parameters.Select(p => TypeNames.Full(p.Type)).ToList();
            if (!invoke.ReturnsVoid) types.Add(TypeNames.Full(invoke.ReturnType));
            var typeArgs = types.Count == 0 ? "" : "<" + string.Join(", ", types) + ">";
            var call = $"fn.{(invoke.ReturnsVoid ? "Run" : "Invoke")}{typeArgs}({ps})";
            return $"DelegateFactory.Add(typeof({T}), fn => new {T}(({ps}) => {call}));";
        }
        var args = invoke.Parameters.Length == 0 ? "" : string.Join(", ", invoke.Parameters.Select((_, i) => "(object)a" + i));
        var body = invoke.ReturnsVoid
            ? $"fn.Call({(invoke.Parameters.Length == 0 ? "" : "new object[] { " + args + " }")})"
            : $"DelegateFactory.ConvertResult<{TypeNames.Full(invoke.ReturnType)}>(fn.Invoke({(invoke.Parameters.Length == 0 ? "" : "new object[] { " + args + " }")}))";
        return $"DelegateFactory.Add(typeof({T}), fn => new {T}(({ps}) => {body}));";
    }
}
