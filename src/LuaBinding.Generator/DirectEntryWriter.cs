// Writes the native entry points of the members a [LuaDirect] list names: plain C signatures that a script's Lua
// stub calls through LuaJIT's FFI. An instance member takes the state's number and the receiver's userdata (as a
// pointer to its slot); every argument is a double (a flag 0 or 1, a value type one per field); a value-type result
// goes to a buffer of doubles. The entry returns a status (LuaBinding.LuaDirect: the body ran, the receiver was not
// one so the stub takes the classic path, or the body threw), or for a number or flag result the number itself,
// with NaN telling the stub to ask for the status. Few arguments and no buffer matter in LuaJIT's interpreter,
// where each costs a conversion. A member whose shape the stubs cannot carry is a build error naming it, so the
// list never silently keeps a member on the slow path.
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

internal sealed class DirectEntryWriter
{
    private const string ClassName = "DirectEntries";
    private const int MaxArguments = 16;
    private const int ValueStride = 4;  // the widest value shape (Vector4, Quaternion, Color, Rect)

    private static readonly DiagnosticDescriptor s_refused = new("PLMLUA001", "Member cannot be called directly",
        "{0}.{1} cannot be called through the FFI: {2}", "LuaBinding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private readonly StringBuilder _entries = new();
    private readonly List<string> _registrations = [];

    public bool IsEmpty => _registrations.Count == 0;

    /// <summary>Adds the entries of <paramref name="member"/> of <paramref name="type"/>, or reports why it cannot have one.</summary>
    public void Add(INamedTypeSymbol type, string member, Location? where, System.Action<Diagnostic> report)
    {
        var found = Lineage(type).SelectMany(t => t.GetMembers(member)).Where(MemberRules.IsPublic).ToList();
        // One overload only: the stub then never has to choose, and the classic path chooses for what it does not cover.
        string? problem = found.Count == 0 ? "no public member of that name"
            : found[0] is IPropertySymbol p ? AddProperty(type, p)
            : found[0] is not IMethodSymbol m0 || found.OfType<IMethodSymbol>().Count(m => m.MethodKind == MethodKind.Ordinary && m.OverriddenMethod == null) != 1
                ? "overloaded, or not a property or method"
            : AddMethod(type, m0);
        if (problem != null) report(Diagnostic.Create(s_refused, where, type.Name, member, problem));
    }

    private static IEnumerable<INamedTypeSymbol> Lineage(INamedTypeSymbol t)
    {
        for (var c = t; c != null; c = c.BaseType) yield return c;
    }

    private string? AddProperty(INamedTypeSymbol type, IPropertySymbol p)
    {
        if (p.IsIndexer || !Carried(p.Type)) return "its type is not a number, flag or value type";
        if (!p.IsStatic && type.IsValueType) return "a value type's instance member";
        var getter = MemberRules.IsPublic(p.GetMethod);
        var setter = MemberRules.IsPublic(p.SetMethod) && p.SetMethod!.IsInitOnly == false && !p.IsStatic;
        if (!getter && !setter) return "no public accessor it can serve";
        var owner = p.IsStatic ? TypeNames.Full(p.ContainingType) : "target";
        if (getter)
            Write(type, p.Name, "Getter", p.IsStatic, "Get", [], p.Type, $"{owner}.{p.Name}");
        if (setter)
            Write(type, p.Name, "Setter", false, "Set", [p.Type], null, $"{owner}.{p.Name} = a0");
        return null;
    }

    private string? AddMethod(INamedTypeSymbol type, IMethodSymbol m)
    {
        if (!m.IsStatic && type.IsValueType) return "a value type's instance member";
        if (m.IsGenericMethod || !MemberRules.Bindable(m)) return "generic, or a parameter the binding does not register";
        var required = m.Parameters.TakeWhile(p => !p.HasExplicitDefaultValue && !p.IsParams && p.RefKind == RefKind.None).ToList();
        if (m.Parameters.Skip(required.Count).Any(p => !p.HasExplicitDefaultValue)) return "a parameter that is neither required nor optional";
        if (required.Any(p => !Carried(p.Type) && !IsObject(p.Type) && p.Type.SpecialType != SpecialType.System_Object)) return "a parameter that is not a number, flag, value type or host object";
        if (!m.ReturnsVoid && !Carried(m.ReturnType) && !IsObject(m.ReturnType)) return "its result is not a number, flag, value type or host object";
        if (required.Sum(p => IsValue(p.Type) ? ValueFields((INamedTypeSymbol)p.Type).Count : 1) > MaxArguments) return "too many arguments";
        var call = (m.IsStatic ? TypeNames.Full(m.ContainingType) : "target") + "." + m.Name + "(" + string.Join(", ", required.Select((_, i) => "a" + i)) + ")";
        Write(type, m.Name, "Method", m.IsStatic, "Call", required.Select(p => p.Type).ToList(), m.ReturnsVoid ? null : m.ReturnType, call);
        return null;
    }

    // Numbers, flags and value types of up to four writable number fields: what fits in the buffer of doubles.
    private static bool Carried(ITypeSymbol t) => MemberRules.IsNumber(t) || t.SpecialType == SpecialType.System_Boolean || IsValue(t);

    // A class whose instances always cross as host objects (not text, a callback, a list); a parameter goes as its
    // userdata, a result comes back as its handle.
    private static bool IsObject(ITypeSymbol t) => t.TypeKind == TypeKind.Class && MemberRules.IsHostClass(t);

    private static bool IsValue(ITypeSymbol t) => t is INamedTypeSymbol { TypeKind: TypeKind.Struct, IsGenericType: false } n
        && ValueFields(n) is { Count: > 0 and <= ValueStride } fields && fields.All(f => !f.IsReadOnly);

    // A value crosses as its public number fields in declaration order, which is how the binder's value shapes
    // (x, y, z; r, g, b, a; x, y, width, height) lie in the engine's structs; the binder checks it per state and
    // leaves a member whose value type it registered otherwise on the classic path.
    private static List<IFieldSymbol> ValueFields(INamedTypeSymbol t) => MemberRules.NumberFields(t).ToList();

    private void Write(INamedTypeSymbol type, string member, string kind, bool isStatic, string prefix, List<ITypeSymbol> parameters, ITypeSymbol? result, string body)
    {
        var fullName = TypeNames.Full(type).Replace("global::", "");
        var entry = prefix + "_" + TypeNames.Identifier(fullName) + "_" + TypeNames.Identifier(member);
        var values = parameters.Concat(result == null ? [] : [result]).Where(IsValue).Distinct<ITypeSymbol>(SymbolEqualityComparer.Default).ToList();
        var objectResult = result != null && IsObject(result);
        var numberResult = result != null && !IsValue(result);
        var translator = !isStatic || objectResult || parameters.Any(IsObject);
        var signature = new List<(string c, string cs)>();
        if (translator) signature.Add(("int", "int state"));
        if (!isStatic) signature.Add(("void *", "int* self"));
        for (var i = 0; i < parameters.Count; i++)
        {
            if (IsObject(parameters[i])) signature.Add(("void *", $"int* p{i}"));
            else if (!IsValue(parameters[i])) signature.Add(("double", $"double p{i}"));
            else signature.AddRange(ValueFields((INamedTypeSymbol)parameters[i]).Select((_, j) => ("double", $"double p{i}_{j}")));
        }
        if (result != null && IsValue(result)) signature.Add(("double *", "double* io"));
        // The value made ahead that a new object of the result's class takes.
        if (objectResult) signature.Add(("void *", "int* made"));
        var returns = numberResult ? "double" : "int";
        var classic = numberResult ? "LuaDirect.ClassicNumber()" : "LuaDirect.Classic";

        _entries.AppendLine($"    // {kind.ToLowerInvariant()} {fullName}.{member}");
        _entries.AppendLine("    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]");
        _entries.AppendLine($"    private static {returns} {entry}({string.Join(", ", signature.Select(a => a.cs))})");
        _entries.AppendLine("    {");
        _entries.AppendLine("        try");
        _entries.AppendLine("        {");
        if (translator) _entries.AppendLine($"            if (ObjectTranslator.ForDirectCall(state) is not {{ }} t) return {classic};");
        if (!isStatic)
            _entries.AppendLine($"            if (self[0] != LuaDirect.ObjectMark || t.DirectObject(self[1]) is not {TypeNames.Full(type)} target) return {classic};");
        // Host objects are checked before the body runs, as the receiver is: a stub that falls back has run nothing.
        for (var i = 0; i < parameters.Count; i++)
            if (IsObject(parameters[i]))
                _entries.AppendLine($"            if (p{i}[0] != LuaDirect.ObjectMark || t.DirectObject(p{i}[1]) is not {TypeNames.Full(parameters[i])} a{i}) return {classic};");
        _entries.AppendLine($"            LuaDirect.Enter(\"{fullName}.{member}\");");
        for (var i = 0; i < parameters.Count; i++) if (!IsObject(parameters[i])) ReadArgument(parameters[i], i);
        if (objectResult)
            _entries.AppendLine($"            return LuaDirect.Leave(t, {body}, made, typeof({TypeNames.Full(result!)}));");
        else if (result == null)
        {
            _entries.AppendLine($"            {body};");
            _entries.AppendLine("            return LuaDirect.Leave();");
        }
        else if (numberResult)
            _entries.AppendLine($"            return LuaDirect.Leave({(result.SpecialType == SpecialType.System_Boolean ? $"{body} ? 1 : 0" : $"(double){body}")});");
        else
        {
            _entries.AppendLine($"            var result = {body};");
            var fields = ValueFields((INamedTypeSymbol)result);
            for (var j = 0; j < fields.Count; j++) _entries.AppendLine($"            io[{j}] = result.{fields[j].Name};");
            _entries.AppendLine("            return LuaDirect.Leave();");
        }
        _entries.AppendLine("        }");
        _entries.AppendLine($"        catch (Exception e) {{ return LuaDirect.Fail{(numberResult ? "Number" : "")}(e); }}");
        _entries.AppendLine("    }");
        _entries.AppendLine();
        var types = parameters.Count == 0 ? "[]" : "[" + string.Join(", ", parameters.Select(p => $"typeof({TypeNames.Full(p)})")) + "]";
        var layouts = string.Join(", ", values.Select(v => $"[typeof({TypeNames.Full(v)})] = [{string.Join(", ", ValueFields((INamedTypeSymbol)v).Select(f => "\"" + f.Name + "\""))}]"));
        var pointer = $"delegate* unmanaged[Cdecl]<{string.Join(", ", signature.Select(a => a.cs.Substring(0, a.cs.LastIndexOf(' '))).Concat([returns]))}>";
        _registrations.Add($"LuaDirectMembers.Add(new LuaDirectMember {{ Type = typeof({TypeNames.Full(type)}), Name = \"{member}\", " +
            $"Kind = LuaDirectKind.{kind}, IsStatic = {(isStatic ? "true" : "false")}, " +
            $"Entry = (IntPtr)({pointer})&{entry}, Signature = \"{returns} (*)({string.Join(", ", signature.Select(a => a.c))})\", " +
            $"Parameters = {types}, Result = {(result == null ? "null" : $"typeof({TypeNames.Full(result)})")}" +
            (layouts.Length == 0 ? "" : $", ValueFields = new System.Collections.Generic.Dictionary<Type, string[]> {{ {layouts} }}") + " });");
    }

    private void ReadArgument(ITypeSymbol p, int i)
    {
        if (IsValue(p))
        {
            // Fields the value type has beyond its shape stay at their defaults, as the classic path leaves them.
            _entries.AppendLine($"            {TypeNames.Full(p)} a{i} = default;");
            var fields = ValueFields((INamedTypeSymbol)p);
            for (var j = 0; j < fields.Count; j++) _entries.AppendLine($"            a{i}.{fields[j].Name} = ({TypeNames.Full(fields[j].Type)})p{i}_{j};");
            return;
        }
        var value = p.SpecialType switch
        {
            SpecialType.System_Double => $"p{i}",
            SpecialType.System_Boolean => $"p{i} != 0",
            // An object parameter: the stub passes numbers only, boxed as the classic path boxes a Lua number.
            SpecialType.System_Object => $"(object)p{i}",
            _ => $"({TypeNames.Full(p)})p{i}",
        };
        _entries.AppendLine($"            var a{i} = {value};");
    }

    public string Source()
    {
        var s = new StringBuilder();
        s.AppendLine("// <auto-generated> by LuaBinding.Generator: the members the [LuaDirect] list names, as native entry points; do not edit. </auto-generated>");
        s.AppendLine("#nullable disable");
        s.AppendLine("#pragma warning disable CA2255 // registering as the assembly loads is the point");
        s.AppendLine("using System;");
        s.AppendLine("using System.Runtime.CompilerServices;");
        s.AppendLine("using System.Runtime.InteropServices;");
        s.AppendLine("using LuaBinding;");
        s.AppendLine();
        s.AppendLine("namespace LuaBinding.Generated;");
        s.AppendLine();
        s.AppendLine($"static unsafe class {ClassName}");
        s.AppendLine("{");
        s.Append(_entries);
        s.AppendLine("    // Registered as the assembly loads, like the wrappers, before any of its code can start a state.");
        s.AppendLine("    [ModuleInitializer]");
        s.AppendLine("    internal static void Register()");
        s.AppendLine("    {");
        foreach (var r in _registrations) s.AppendLine("        " + r);
        s.AppendLine("    }");
        s.AppendLine("}");
        return s.ToString();
    }
}
