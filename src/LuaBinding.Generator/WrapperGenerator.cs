// Finds the classes marked [LuaWrappers] and writes, for every type they name (by typeof or as a type argument),
// one wrapper file: the code each of the type's members runs when a script calls it. Value types get a codec as
// well, which reads and writes their number fields without boxing, and the callback kinds the classes take get
// factories that wrap a Lua function without compiling anything.
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaBinding.Generator;

[Generator]
public sealed class WrapperGenerator : IIncrementalGenerator
{
    private const string MarkerName = "LuaBinding.LuaWrappersAttribute";
    private const string DirectName = "LuaBinding.LuaDirectAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var named = context.SyntaxProvider.ForAttributeWithMetadataName(MarkerName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => NamedTypes(ctx));
        var direct = context.SyntaxProvider.ForAttributeWithMetadataName(MarkerName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => DirectMembers(ctx));
        var all = named.Collect().Combine(direct.Collect()).Combine(context.CompilationProvider);
        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var ((lists, directLists), compilation) = input;
            var entries = new DirectEntryWriter();
            foreach (var (type, member, where) in directLists.SelectMany(l => l)) entries.Add(type, member, where, spc.ReportDiagnostic);
            if (!entries.IsEmpty) spc.AddSource("LuaDirect.Entries.g.cs", entries.Source());
            var types = lists.SelectMany(l => l).Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default).ToList();
            if (types.Count == 0) return;
            // Registration goes in the order the list names the types, so a class finds registered only the bases named before it.
            var registered = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default) { compilation.GetSpecialType(SpecialType.System_Object) };
            var files = new List<(string type, string wrapper, string registeredBase)>();
            var wrapped = new List<INamedTypeSymbol>();
            foreach (var t in types)
            {
                registered.Add(t);
                if (t.TypeKind == TypeKind.Enum || t.TypeKind == TypeKind.Delegate || t.TypeKind == TypeKind.Interface) continue;
                wrapped.Add(t);
                var writer = new ClassWrapperWriter(t, registered);
                spc.AddSource(HintName(t) + ".g.cs", writer.Write());
                files.Add((TypeNames.Full(t), writer.ClassName, writer.RegisteredBase));
                if (t.IsValueType && ValueCodecWriter.Write(t) is { } codec) spc.AddSource(HintName(t) + ".Codec.g.cs", codec);
            }
            spc.AddSource("LuaWrappers.Registry.g.cs", RegistryWriter.Write(compilation.AssemblyName ?? "Assembly", files,
                types.Where(t => t.TypeKind == TypeKind.Enum).ToList(),
                types.Where(t => t.TypeKind == TypeKind.Struct && !t.IsGenericType && ValueCodecWriter.HasMembers(t)).ToList(),
                CallbackWriter.Kinds(types, wrapped, registered)));
        });
    }

    private static ImmutableArray<INamedTypeSymbol> NamedTypes(GeneratorAttributeSyntaxContext ctx)
    {
        var model = ctx.SemanticModel;
        var found = new List<INamedTypeSymbol>();
        void Add(ITypeSymbol? t)
        {
            if (t is INamedTypeSymbol n && !n.IsUnboundGenericType && !TypeNames.HasTypeParameters(n) && TypeNames.IsVisible(n)) found.Add(n);
        }
        // Not the attributes: a [LuaDirect] entry names a type that the list itself registers in its own place.
        foreach (var node in ctx.TargetNode.DescendantNodes(n => n is not AttributeListSyntax))
        {
            if (node is TypeOfExpressionSyntax typeOf) Add(model.GetTypeInfo(typeOf.Type).Type);
            else if (node is InvocationExpressionSyntax call && model.GetSymbolInfo(call).Symbol is IMethodSymbol { IsGenericMethod: true } m)
                foreach (var a in m.TypeArguments) Add(a);
        }
        return found.ToImmutableArray();
    }

    // The members the class's [LuaDirect] attributes name, with where each is written (for the build error).
    private static ImmutableArray<(INamedTypeSymbol type, string member, Location? where)> DirectMembers(GeneratorAttributeSyntaxContext ctx) =>
        ctx.TargetSymbol.GetAttributes()
            .Where(a => a.AttributeClass?.ToDisplayString() == DirectName && a.ConstructorArguments.Length == 2)
            .Where(a => a.ConstructorArguments[0].Value is INamedTypeSymbol && a.ConstructorArguments[1].Value is string)
            .Select(a => ((INamedTypeSymbol)a.ConstructorArguments[0].Value!, (string)a.ConstructorArguments[1].Value!, a.ApplicationSyntaxReference?.GetSyntax().GetLocation()))
            .ToImmutableArray();

    private static string HintName(INamedTypeSymbol t) => TypeNames.Full(t).Replace("global::", "").Replace('<', '[').Replace('>', ']').Replace(", ", ",");
}
