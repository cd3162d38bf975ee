// A class's layout: the names its members take in Lua, by kind, which is all registration needs. Reflection gives it
// for any type (with the members behind each entry); a generated wrapper carries it as text (LayoutWriter in the
// generator writes the same lines), so binding a wrapped class reflects over none of its members: each body comes
// from the wrapper on the member's first call, and so do the overloads of a name with their parameter types.
//   M name key...    a method group (one Lua function), with the key of each overload
//   N key...         the constructors (New and calling the class), "default" for a struct's default value
//   I gs             an integer indexer (obj[i]) that reads (g) and writes (s)
//   G name / S name  an instance property or field that reads / writes; g and s for static ones
//   K name value     a constant and its value ("n" and the hex digits of a double's bits, "s" and the text with
//                    \\, \t and \n escaped, "b1" / "b0", "z" for null: read back without parsing by culture, which
//                    would load the globalization library at start)
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaBinder
{
    /// <summary>One entry of a layout; <paramref name="Members"/> are the reflected members behind it (none when read from text).</summary>
    // A class, not a struct: a list of a struct of this assembly is generic code a ready-to-run image cannot hold,
    // so the JIT would compile it at start.
    private sealed record LayoutEntry(char Kind, string Name, string[] Keys, MemberInfo[] Members)
    {
        public string Line => Kind + (Name.Length > 0 ? "\t" + Name : "") + string.Concat(Keys.Select(k => "\t" + k));
    }

    private static List<LayoutEntry> ParseLayout(string text)
    {
        var entries = new List<LayoutEntry>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            entries.Add(parts[0] == "N"
                ? new LayoutEntry('N', "", parts[1..], [])
                : new LayoutEntry(parts[0][0], parts[1], parts[2..], []));
        }
        return entries;
    }

    private static bool IsBoundMethod(MethodInfo m) => !m.IsSpecialName && !m.IsGenericMethodDefinition && Bindable(m);

    private static List<LayoutEntry> ReflectLayout(Type t, List<Type> declaringTypes)
    {
        var entries = new List<LayoutEntry>();
        foreach (var group in declaringTypes.SelectMany(d => d.GetMethods(Declared)).Where(IsBoundMethod).GroupBy(m => m.Name))
            entries.Add(new LayoutEntry('M', group.Key, group.Select(MemberKeys.Of).ToArray(), group.ToArray<MemberInfo>()));
        var ctors = t.GetConstructors().Where(Bindable).ToArray();
        var ctorKeys = ctors.Select(MemberKeys.Of).Concat(t.IsValueType ? [MemberKeys.DefaultValue] : []).ToArray();
        if (ctorKeys.Length > 0) entries.Add(new LayoutEntry('N', "", ctorKeys, ctors));
        if (Indexer(t, declaringTypes) is { } item)
            entries.Add(new LayoutEntry('I', (item.GetMethod is { IsPublic: true } ? "g" : "") + (item.SetMethod is { IsPublic: true } ? "s" : ""), [], [item]));
        else if (t == typeof(Array)) entries.Add(new LayoutEntry('I', "gs", [], []));
        var seen = new HashSet<string>();
        foreach (var d in declaringTypes)
        {
            foreach (var p in d.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || !Representable(p.PropertyType) || !seen.Add(p.Name)) continue;
                // An init-only setter belongs to the object's making: after it the property reads only, as the
                // generated wrappers have it.
                if (p.GetMethod is { IsPublic: true } g) entries.Add(new LayoutEntry(g.IsStatic ? 'g' : 'G', p.Name, [], [p]));
                if (p.SetMethod is { IsPublic: true } s && !IsInitOnly(s)) entries.Add(new LayoutEntry(s.IsStatic ? 's' : 'S', p.Name, [], [p]));
            }
            foreach (var f in d.GetFields(Declared))
            {
                if (!Representable(f.FieldType) || !seen.Add(f.Name)) continue;
                if (f.IsLiteral)
                {
                    entries.Add(new LayoutEntry('K', f.Name, [EncodeConstant(f.GetRawConstantValue())], [f]));
                    continue;
                }
                entries.Add(new LayoutEntry(f.IsStatic ? 'g' : 'G', f.Name, [], [f]));
                if (!f.IsInitOnly) entries.Add(new LayoutEntry(f.IsStatic ? 's' : 'S', f.Name, [], [f]));
            }
        }
        return entries;
    }

    // The first public indexer over one integer of the type or a base copied in (lists).
    private static PropertyInfo? Indexer(Type t, List<Type> declaringTypes) =>
        declaringTypes.SelectMany(d => d.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .FirstOrDefault(p => p.GetIndexParameters() is [{ ParameterType: var k }] && k == typeof(int) && Representable(p.PropertyType));

    private readonly List<(Type Type, List<Type> DeclaringTypes, LuaWrappers.Entry Entry, Func<LuaWrapper> Wrapper)> _boundByLayout = [];
    private readonly List<(Type Type, string Layout)> _enumsByLayout = [];

    /// <summary>For every class this state bound by its generated layout, the lines where the layout and the type's
    /// reflection disagree ("Class: +line" for a line only reflection gives, "-line" for one only the layout has),
    /// and every enumeration whose layout lists other constants, or in another order, than the runtime.
    /// Empty while the generator and the binder follow the same rules; a test keeps it so.</summary>
    public IReadOnlyList<string> LayoutDifferences()
    {
        var differences = new List<string>();
        foreach (var (t, declaring, entry, made) in _boundByLayout)
        {
            var wrapper = made();
            var reflected = ReflectLayout(t, declaring).Select(e => Sorted(e.Line)).ToHashSet();
            var generated = ParseLayout(entry.Layout).Select(e => Sorted(e.Line)).ToHashSet();
            differences.AddRange(reflected.Except(generated).Select(l => $"{t.Name}: +{l}"));
            differences.AddRange(generated.Except(reflected).Select(l => $"{t.Name}: -{l}"));
            // The overloads a name's first call chooses among: the same, in the same order, as reflection gives.
            foreach (var e in ParseLayout(entry.Layout).Where(e => e.Keys.Length > 1 && e.Kind is 'M' or 'N'))
            {
                var name = e.Kind == 'N' ? ".ctor" : e.Name;
                // A wrapper that describes none leaves the name to reflection (the framework's types).
                if (GeneratedOverloads(wrapper, name, 1) is not { } generatedOverloads) continue;
                var described = Describe(generatedOverloads);
                var found = Describe(e.Kind == 'N' ? ConstructorOverloads(t, wrapper) : MethodOverloads(declaring, name, wrapper));
                if (described != found) differences.Add($"{t.Name}.{name}: overloads {described} by the wrapper, {found} by reflection");
            }
        }
        // An enumeration's names and values, in the order the runtime gives them.
        foreach (var (t, layout) in _enumsByLayout)
        {
            var names = Enum.GetNames(t);
            var values = Enum.GetValuesAsUnderlyingType(t);
            var reflected = string.Join("\n", names.Select((n, i) => $"K\t{n}\t{EncodeConstant(Convert.ToDouble(values.GetValue(i)))}"));
            var generated = string.Join("\n", ParseLayout(layout).Select(e => e.Line));
            if (reflected != generated) differences.Add($"{t.Name}: constants {generated.Replace('\n', ' ')} by the layout, {reflected.Replace('\n', ' ')} by the runtime");
        }
        return differences;

        static string Describe(Overload[] overloads) => string.Join(" | ", overloads.Select(o =>
            $"{o.Required}-{o.Max}{(o.IsStatic ? " static" : " on " + o.SelfType!.Name)} ({string.Join(",", o.Parameters.Select(p => p.Name))})"));

        // The keys of a line in one order: reflection lists overloads in metadata order, the generator in source order.
        static string Sorted(string line)
        {
            var parts = line.Split('\t');
            var fixedParts = parts[0] is "N" ? 1 : 2;
            return string.Join("\t", parts.Take(fixedParts).Concat(parts.Skip(fixedParts).Order(StringComparer.Ordinal)));
        }
    }

    // Registration from a wrapper's layout: names now; the wrapper is made on the class's first use, and bodies are
    // taken from it on each member's.
    private void BindLayout(Type t, List<Type> declaringTypes, LuaWrappers.Entry entry) =>
        PlaceLayout(t, declaringTypes, ParseLayout(entry.Layout), LayoutWrapper(t, declaringTypes, entry), constructors: true);

    // The same on the class's first use (see ClassInfo.PendingMembers), but for the constructors: calling the class
    // table makes an instance, and that goes through its metatable's __call, which must be there from the start.
    private void BindLayoutLater(Type t, List<Type> declaringTypes, LuaWrappers.Entry entry)
    {
        var wrapper = LayoutWrapper(t, declaringTypes, entry);
        if (ConstructorLine(entry.Layout) is { } constructors) PlaceLayout(t, declaringTypes, ParseLayout(constructors), wrapper, constructors: true);
        Open.PendingMembers = () => PlaceLayout(t, declaringTypes, ParseLayout(entry.Layout), wrapper, constructors: false);
    }

    private Func<LuaWrapper> LayoutWrapper(Type t, List<Type> declaringTypes, LuaWrappers.Entry entry)
    {
        LuaWrapper? made = null;
        LuaWrapper Wrapper() => made ??= entry.Make(_translator);
        _boundByLayout.Add((t, declaringTypes, entry, Wrapper));
        return Wrapper;
    }

    private static string? ConstructorLine(string layout)
    {
        var at = layout.StartsWith("N\t", StringComparison.Ordinal) ? 0 : layout.IndexOf("\nN\t", StringComparison.Ordinal);
        if (at < 0) return null;
        if (at > 0) at++;
        var end = layout.IndexOf('\n', at);
        return end < 0 ? layout[at..] : layout[at..end];
    }

    private void PlaceLayout(Type t, List<Type> declaringTypes, List<LayoutEntry> entries, Func<LuaWrapper> wrapper, bool constructors)
    {
        foreach (var e in entries)
        {
            switch (e.Kind)
            {
                case 'M' when e.Keys.Length == 1:
                    PlaceGenerated(FunctionTable(e.Name), e.Name, wrapper, e.Keys[0], 1, asAccessor: false);
                    break;
                case 'M':
                    var name = e.Name;
                    RegFunctionMadeOnFirstCall(name, () => Overloaded(name, GeneratedOverloads(wrapper(), name, 1) ?? MethodOverloads(declaringTypes, name, wrapper()))());
                    break;
                case 'N' when constructors:
                    if (e.Keys.Length == 1)
                    {
                        PlaceGenerated(Open.ClassRef, "New", wrapper, e.Keys[0], 1, asAccessor: false);
                        PlaceGenerated(Open.ClassMetaRef, "__call", wrapper, e.Keys[0], 2, asAccessor: false);
                    }
                    else
                    {
                        RegFunctionMadeOnFirstCall("New", () => Overloaded(t.Name + ".New", GeneratedOverloads(wrapper(), ".ctor", 1) ?? ConstructorOverloads(t, wrapper()))());
                        RegFunctionMadeOnFirstCall("__call", () => Overloaded(t.Name, GeneratedOverloads(wrapper(), ".ctor", 2) ?? ConstructorOverloads(t, wrapper()).Select(o => o.At(2)).ToArray())());
                    }
                    break;
                case 'I':
                    BindIndexer(t, declaringTypes, e.Name);
                    break;
                case 'G' or 'g':
                    PlaceGenerated(e.Kind == 'g' ? Open.StaticGettersRef : Open.GettersRef, e.Name, wrapper, MemberKeys.Getter(e.Name), 1, asAccessor: true);
                    break;
                case 'S' or 's':
                    PlaceGenerated(e.Kind == 's' ? Open.StaticSettersRef : Open.SettersRef, e.Name, wrapper, MemberKeys.Setter(e.Name), 1, asAccessor: true);
                    break;
                case 'K':
                    RegConstant(e.Name, DecodeConstant(e.Keys[0]));
                    break;
            }
        }
    }

    // A constant's value in a layout line (LayoutWriter.Constant in the generator writes the same).
    private static string EncodeConstant(object? value) => value switch
    {
        null => "z",
        string s => "s" + s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n"),
        bool b => b ? "b1" : "b0",
        char c => "n" + BitConverter.DoubleToInt64Bits(c).ToString("X16", System.Globalization.CultureInfo.InvariantCulture),
        _ => "n" + BitConverter.DoubleToInt64Bits(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)).ToString("X16", System.Globalization.CultureInfo.InvariantCulture),
    };

    private static object? DecodeConstant(string encoded)
    {
        switch (encoded[0])
        {
            case 'n':
                // Sixteen hex digits, read by hand: the library's hex decoder is vector code the JIT compiles at its first use.
                var bits = 0L;
                for (var i = 1; i < encoded.Length; i++) bits = (bits << 4) | (long)(encoded[i] <= '9' ? encoded[i] - '0' : (encoded[i] | 0x20) - 'a' + 10);
                return BitConverter.Int64BitsToDouble(bits);
            case 'b': return encoded[1] == '1';
            case 'z': return null;
        }
        var text = new System.Text.StringBuilder(encoded.Length);
        for (var i = 1; i < encoded.Length; i++)
        {
            var c = encoded[i];
            if (c == '\\' && i + 1 < encoded.Length) c = encoded[++i] switch { 't' => '\t', 'n' => '\n', var other => other };
            text.Append(c);
        }
        return text.ToString();
    }

    // A member whose body the wrapper gives on its first call, which then takes the member's place: one object per
    // member where closures took three, since a class's members are all placed at once, on the class's first use.
    private sealed class GeneratedMember(Func<LuaWrapper> wrapper, string key, int first)
    {
        public int Id { get; set; }

        public int Call(IntPtr l)
        {
            var made = wrapper().Member(key, first) ?? throw new InvalidOperationException($"LUA: the generated wrapper of {wrapper().Type.Name} has no {key}");
            LuaState.ReplaceFunction(Id, made);
            return made(l);
        }
    }

    // Puts a generated member in a table of the open class: as its function, or as the number of its function for an
    // accessor (which the shim's lookup calls in place).
    private void PlaceGenerated(int tableRef, string name, Func<LuaWrapper> wrapper, string key, int first, bool asAccessor)
    {
        var member = new GeneratedMember(wrapper, key, first);
        member.Id = LuaState.RegisterFunction(member.Call, Open.Name + "." + name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaState.PushString(L, name);
        if (asAccessor) lua_pushnumber(L, member.Id);
        else pelmora_push_registered(L, member.Id);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    // The overloads of one name as the wrapper describes them, in the order choosing tries them; null when it does not.
    private static Overload[]? GeneratedOverloads(LuaWrapper wrapper, string name, int first) =>
        wrapper.Overloads(name, first)?.Select(g => new Overload(first, g.Required, g.Max, g.Parameters, g.IsStatic, g.SelfType, () => g.Invoke, _ => () => g.Invoke))
            .OrderBy(o => o.Required).ToArray();

    // The overloads of one name, reflected on its first call (only that name's methods are read).
    private Overload[] MethodOverloads(List<Type> declaringTypes, string name, LuaWrapper? wrapper) =>
        declaringTypes.SelectMany(d => d.GetMember(name, MemberTypes.Method, Declared)).Cast<MethodInfo>().Where(IsBoundMethod)
            .Select(m => MethodOverload(m, wrapper)).OrderBy(o => o.Required).ToArray();

    private Overload[] ConstructorOverloads(Type t, LuaWrapper? wrapper)
    {
        var ctors = t.GetConstructors().Where(Bindable).Select(c => ConstructorOverload(t, c, wrapper)).ToList();
        if (t.IsValueType) ctors.Add(DefaultValueOverload(t, wrapper));
        return ctors.OrderBy(o => o.Required).ToArray();
    }
}
