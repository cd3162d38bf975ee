// Writes a class's layout: the names its members take in Lua, by kind, as the binder registers them when the class
// is bound (LuaBinder.Layout.cs reads it, and builds the same lines from reflection for the test that keeps the two
// equal). One line per entry, fields apart by tabs:
//   M name key...    a method group (one Lua function), with the key of each overload
//   N key...         the constructors (New and calling the class), "default" for a struct's default value
//   I gs             an integer indexer (obj[i]) that reads (g) and writes (s)
//   G name / S name  an instance property or field that reads / writes; g and s for static ones
//   K name value     a constant and its value (see Constant)
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

internal static class LayoutWriter
{
    public static List<string> Lines(INamedTypeSymbol type, List<INamedTypeSymbol> declaring)
    {
        var lines = new List<string>();
        foreach (var group in declaring.SelectMany(MemberRules.Methods).GroupBy(m => m.Name))
            lines.Add("M\t" + group.Key + "\t" + string.Join("\t", group.Select(TypeNames.MethodKey)));
        var ctors = MemberRules.Constructors(type).Select(TypeNames.MethodKey).ToList();
        if (type.IsValueType) ctors.Add("default");
        if (ctors.Count > 0) lines.Add("N\t" + string.Join("\t", ctors));
        if (Indexer(type, declaring) is { } indexer) lines.Add("I\t" + indexer);
        foreach (var v in MemberRules.Named(declaring))
        {
            switch (v)
            {
                case IFieldSymbol { IsConst: true } c:
                    lines.Add("K\t" + c.Name + "\t" + Constant(c.ConstantValue));
                    break;
                case IFieldSymbol f:
                    lines.Add((f.IsStatic ? "g\t" : "G\t") + f.Name);
                    if (!f.IsReadOnly) lines.Add((f.IsStatic ? "s\t" : "S\t") + f.Name);
                    break;
                case IPropertySymbol p:
                    if (MemberRules.IsPublic(p.GetMethod)) lines.Add((p.IsStatic ? "g\t" : "G\t") + p.Name);
                    if (MemberRules.IsPublic(p.SetMethod) && !p.SetMethod!.IsInitOnly) lines.Add((p.IsStatic ? "s\t" : "S\t") + p.Name);
                    break;
            }
        }
        return lines;
    }

    /// <summary>An enumeration's layout: a constant line per name, in the order the runtime lists them (by value read
    /// as unsigned, as Enum.GetNames has them), so binding one reflects over none of its fields.</summary>
    public static List<string> EnumLines(INamedTypeSymbol enumeration) =>
        enumeration.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.HasConstantValue)
            .OrderBy(f => Unsigned(f.ConstantValue))
            .Select(f => "K\t" + f.Name + "\t" + Constant(System.Convert.ToDouble(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();

    private static ulong Unsigned(object? value) => value switch
    {
        ulong u => u,
        uint u => u,
        ushort u => u,
        byte u => u,
        _ => unchecked((ulong)System.Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>A constant's value as the binder reads it back without parsing by culture: "n" and the 16 hex digits
    /// of a double's bits for a number (or a character), "s" and the text (\\, \t and \n escaped), "b1" / "b0", "z" for null.</summary>
    public static string Constant(object? value) => value switch
    {
        null => "z",
        string s => "s" + s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n"),
        bool b => b ? "b1" : "b0",
        char c => Number(c),
        _ => Number(System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)),
    };

    private static string Number(double d) => "n" + System.BitConverter.DoubleToInt64Bits(d).ToString("X16", System.Globalization.CultureInfo.InvariantCulture);

    // obj[i]: arrays, and the first public indexer over one integer of the type or a base copied in (lists).
    private static string? Indexer(INamedTypeSymbol type, List<INamedTypeSymbol> declaring)
    {
        if (type.SpecialType == SpecialType.System_Array) return "gs";
        var item = declaring.SelectMany(d => d.GetMembers().OfType<IPropertySymbol>()).FirstOrDefault(p =>
            p.IsIndexer && !p.IsStatic && p.ExplicitInterfaceImplementations.Length == 0 && (MemberRules.IsPublic(p.GetMethod) || MemberRules.IsPublic(p.SetMethod))
            && p.Parameters.Length == 1 && p.Parameters[0].Type.SpecialType == SpecialType.System_Int32 && MemberRules.Representable(p.Type));
        if (item == null) return null;
        return (MemberRules.IsPublic(item.GetMethod) ? "g" : "") + (MemberRules.IsPublic(item.SetMethod) ? "s" : "");
    }
}
