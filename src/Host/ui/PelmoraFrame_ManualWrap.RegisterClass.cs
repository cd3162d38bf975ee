// Run-time registration of any host class by name: constructors, methods, fields and properties, late-bound,
// each member served by one trampoline; arguments may be forced to a host type by a tag.
using System.Reflection;
using LuaBinding;
using static LuaBinding.LuaNative;

public static unsafe partial class PelmoraFrame_ManualWrap
{
    /// <summary>Cache of <see cref="GetType"/>, misses included.</summary>
    public static readonly Dictionary<string, Type?> map = [];
    /// <summary>The assemblies searched last, filled on first need.</summary>
    public static readonly List<Assembly> list = [];
    /// <summary>Tagged-argument converters by tag.</summary>
    public static readonly Dictionary<string, LuaToParamFunc> paramMap = new()
    {
        ["int"] = l => (int)CheckNumber(l, -1),
        ["uint"] = l => (uint)CheckNumber(l, -1),
        ["double"] = l => CheckNumber(l, -1),
        ["float"] = l => (float)CheckNumber(l, -1),
        ["short"] = l => (short)CheckNumber(l, -1),
        ["ushort"] = l => (ushort)CheckNumber(l, -1),
        ["long"] = l => (long)CheckNumber(l, -1),
        ["ulong"] = l => (ulong)CheckNumber(l, -1),
        ["byte"] = l => (byte)CheckNumber(l, -1),
        ["byteBuffer"] = l => LuaState.ToBytes(l, -1) ?? throw new LuaArgumentException(-1, "string expected"),
        ["charBuffer"] = l => (LuaState.ToString(l, -1) ?? throw new LuaArgumentException(-1, "string expected")).ToCharArray(),
        ["stringArray"] = l => (string[])Translator.TableToArray(l, -1, typeof(string)),
        ["LuaByteBuffer"] = l => new LuaByteBuffer(LuaState.ToBytes(l, -1) ?? throw new LuaArgumentException(-1, "string expected")),
        ["[]"] = l =>
        {
            // ToParam leaves the tag and its value as the top two stack slots, so the tag is read
            // at -2 and the value at -1. The range drops the trailing brackets: "System.Int32[]"
            // asks GetType for "System.Int32".
            var tag = LuaState.ToString(l, -2)!;
            var element = GetType(tag[..^2]) ?? throw new InvalidOperationException($"unknown element type {tag[..^2]}");
            return CheckObjectArray(l, -1, element);
        },
    };

    /// <summary>The binding layer's typed array reader, found once by name.</summary>
    private static readonly MethodInfo s_checkObjectArrayMethod = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.TableToArray))!;
    private static Array CheckObjectArray(IntPtr l, int pos, Type element) => (Array)s_checkObjectArrayMethod.Invoke(Translator, [l, pos, element])!;

    /// <summary>Registers the class named by <paramref name="name"/> ("_" as namespace dots, the mixing prefix kept) as global "Cs_" + name.</summary>
    public static void RegisterClass(string name)
    {
        // The prefix is swapped for a marker without underscores, so that turning underscores into
        // dots cannot touch it, and is then put back. "Engine_UI_Button" becomes
        // "Engine.UI.Button".
        var typeName = name.Replace(AppInfo.MixPrefix, "123456789").Replace("_", ".").Replace("123456789", AppInfo.MixPrefix);
        var t = GetType(typeName);
        // An unknown name leaves before any module is opened, so the Begin and End calls below
        // stay paired.
        if (t == null) return;
        LuaFramework.Util.Log("register class " + name);
        // Registration goes to the state kept in lua, so Register must have run before. The class
        // must be open before the RegFunction and RegVar calls, which add to the open class.
        lua.Binder.BeginModule(null);
        BeginClass(t, t.BaseType, "Cs_" + name);
        RegFunction("__call", ManualFunction_Call, false);
        RegFunction("New", ManualFunction_Call, false);
        // DeclaredOnly keeps inherited members out of this class's entries; the base type is
        // handed to BeginClass instead.
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        string? last = null;
        foreach (var m in t.GetMethods(declared))
        {
            // Property accessors and operators carry a special name and are skipped; properties
            // get their own entries below. Overloads that follow one another share one entry,
            // because ManualFunction_RegFunc finds the method by name and picks the overload at
            // call time.
            if (m.IsSpecialName || m.Name == last) continue;
            last = m.Name;
            RegFunction(m.Name, ManualFunction_RegFunc, m.IsStatic);
        }
        foreach (var f in t.GetFields(declared))
            RegVar(f.Name, ManualFunction_RegVarGetField, ManualFunction_RegVarSetField, f.IsStatic);
        foreach (var p in t.GetProperties(declared))
        {
            // A non-public accessor counts as absent, so a property with a private setter becomes
            // read-only for scripts. The public search returns a property only if at least one
            // accessor is public, which is why get and set cannot both be null below.
            var get = p.GetMethod is { IsPublic: true } g ? g : null;
            var set = p.SetMethod is { IsPublic: true } s ? s : null;
            RegVar(p.Name, get != null ? ManualFunction_RegVarGetProperty : null, set != null ? ManualFunction_RegVarSetProperty : null, (get ?? set)!.IsStatic);
        }
        RegFunction("__tostring", info => Out(info.type.FullName), false);
        lua.Binder.EndClass();
        lua.Binder.EndModule();
    }

    /// <summary>A type by full name: the host's own types, the core library, then every assembly the host references; cached, misses too.</summary>
    public static Type? GetType(string typeName)
    {
        // A stored null also counts as found, so a name that failed once returns null from here on
        // without a new search.
        if (map.TryGetValue(typeName, out var known)) return known;
        var t = typeof(PelmoraFrame_ManualWrap).Assembly.GetType(typeName) ?? typeof(object).Assembly.GetType(typeName);
        if (t == null)
        {
            if (list.Count == 0)
                foreach (var name in typeof(PelmoraFrame_ManualWrap).Assembly.GetReferencedAssemblies())
                {
                    // Said once, when the list is filled: a class of that library later looks unknown to RegisterClass.
                    try { list.Add(Assembly.Load(name)); }
                    catch (Exception e) when (e is IOException or BadImageFormatException)
                    {
                        // A missing or unloadable library raises FileNotFoundException or
                        // FileLoadException, both of them IOException. The loop goes on, so the
                        // remaining libraries can still be searched.
                        LuaFramework.HostLog.Write(LuaFramework.HostEvents.RegisterLibraryUnloadable, name.Name, e.Message);
                    }
                }
            t = list.Select(a => a.GetType(typeName)).FirstOrDefault(x => x != null);
        }
        map[typeName] = t;
        return t;
    }

    /// <summary>The arguments from <paramref name="pos"/> to the top, converted (tagged ones by their converter); null when there are none.</summary>
    public static object?[]? LuaToParams(int pos)
    {
        // Both ends are included: with three values on the stack and pos 2, the count is 3 - 2 + 1
        // = 2, for positions 2 and 3. With pos 4 it is 0 and the result is null.
        var count = ArgsCount() - pos + 1;
        if (count < 1) return null;
        var result = new object?[count];
        for (var i = 0; i < count; i++) result[i] = ToParam(pos + i);
        return result;
    }

    private static object? ToParam(int pos)
    {
        var l = L;
        if (lua_type(l, pos) == LUA_TTABLE)
        {
            lua_rawgeti(l, pos, 1);
            var tag = lua_type(l, -1) is LUA_TSTRING or LUA_TNUMBER ? LuaState.ToString(l, -1) : null;
            var key = tag != null && tag.EndsWith("[]", StringComparison.Ordinal) ? "[]" : tag;
            if (key != null && paramMap.TryGetValue(key, out var convert))
            {
                lua_rawgeti(l, pos, 2);
                try { return convert(l); }
                catch (LuaArgumentException e) { throw new LuaArgumentException(pos, e.Message); }
                finally { lua_pop(l, 2); }
            }
            lua_pop(l, 1);
        }
        return Translator.ToObject(l, pos);
    }

    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>`New` and calling the class: an instance built from the arguments from position 2 on.</summary>
    public static void ManualFunction_Call(TryCatchInfo info) => Out(Activator.CreateInstance(info.type, Members | BindingFlags.OptionalParamBinding, LooseBinder.Instance, LuaToParams(2), null));

    /// <summary>Calls the public method named like the entry, choosing the overload that accepts the arguments.</summary>
    public static void ManualFunction_RegFunc(TryCatchInfo info)
    {
        // An instance call has its receiver at position 1, so its arguments start at 2; a static
        // call has none and starts at 1.
        var args = LuaToParams(info.isStatic ? 1 : 2);
        Out(info.type.InvokeMember(info.name, Members | BindingFlags.InvokeMethod | BindingFlags.OptionalParamBinding, LooseBinder.Instance, info.Self, args));
    }

    public static void ManualFunction_RegVarGetField(TryCatchInfo info) => Out(info.type.GetField(info.name, Members)!.GetValue(info.Self));
    public static void ManualFunction_RegVarSetField(TryCatchInfo info)
    {
        var f = info.type.GetField(info.name, Members)!;
        // Passing the stack top as the start converts the last value only, which is the new one.
        // SetValue does not turn a double into an int, so Fit does it first.
        f.SetValue(info.Self, Fit(LuaToParams(ArgsCount())?[0], f.FieldType));
    }
    public static void ManualFunction_RegVarGetProperty(TryCatchInfo info) => Out(info.type.GetProperty(info.name, Members)!.GetValue(info.Self));
    public static void ManualFunction_RegVarSetProperty(TryCatchInfo info)
    {
        var p = info.type.GetProperty(info.name, Members)!;
        p.SetValue(info.Self, Fit(LuaToParams(ArgsCount())?[0], p.PropertyType));
    }

    private static object? Fit(object? value, Type t) => value is double d && t != typeof(double) && (t.IsPrimitive || t.IsEnum)
        ? (t.IsEnum ? Enum.ToObject(t, (long)d) : Convert.ChangeType(Math.Truncate(d), t)) : value;

    /// <summary>Lets Lua numbers (doubles) reach integer and float parameters when choosing an overload.</summary>
    private sealed class LooseBinder : Binder
    {
        public static readonly LooseBinder Instance = new();
        private static readonly Binder s_default = Type.DefaultBinder;

        public override MethodBase BindToMethod(BindingFlags flags, MethodBase[] match, ref object?[] args, ParameterModifier[]? modifiers, System.Globalization.CultureInfo? culture, string[]? names, out object? state)
        {
            var given = args;
            var fitting = match.Where(m => Fits(m.GetParameters(), given)).ToArray();
            if (fitting.Length == 0) return s_default.BindToMethod(flags, match, ref args, modifiers, culture, names, out state);
            // The closest overload wins: exact types before base types, those before number conversions and object.
            var chosen = fitting.OrderBy(m => Distance(m.GetParameters(), given)).First();
            var ps = chosen.GetParameters();
            var converted = new object?[ps.Length];
            for (var i = 0; i < ps.Length; i++) converted[i] = i < given.Length ? Fit(given[i], ps[i].ParameterType) : ps[i].DefaultValue;
            args = converted;
            state = null;
            return chosen;
        }

        private static int Distance(ParameterInfo[] ps, object?[] args)
        {
            var d = 0;
            for (var i = 0; i < args.Length; i++)
            {
                var t = ps[i].ParameterType;
                var a = args[i];
                d += a == null ? 1 : a.GetType() == t ? 0 : t == typeof(object) ? 3 : t.IsInstanceOfType(a) ? 1 : 2;
            }
            return d + (ps.Length - args.Length);
        }

        private static bool Fits(ParameterInfo[] ps, object?[] args)
        {
            if (args.Length > ps.Length || ps.Skip(args.Length).Any(p => !p.HasDefaultValue)) return false;
            for (var i = 0; i < args.Length; i++)
            {
                var t = ps[i].ParameterType;
                var a = args[i];
                if (a == null ? t.IsValueType && Nullable.GetUnderlyingType(t) == null : !(t.IsInstanceOfType(a) || (a is double && (t.IsPrimitive || t.IsEnum))))
                    return false;
            }
            return true;
        }

        public override FieldInfo BindToField(BindingFlags flags, FieldInfo[] match, object value, System.Globalization.CultureInfo? culture) => s_default.BindToField(flags, match, value, culture);
        public override object ChangeType(object value, Type type, System.Globalization.CultureInfo? culture) => s_default.ChangeType(value, type, culture);
        public override void ReorderArgumentArray(ref object?[] args, object state) { }
        public override MethodBase? SelectMethod(BindingFlags flags, MethodBase[] match, Type[] types, ParameterModifier[]? modifiers) => s_default.SelectMethod(flags, match, types, modifiers);
        public override PropertyInfo? SelectProperty(BindingFlags flags, PropertyInfo[] match, Type? returnType, Type[]? indexes, ParameterModifier[]? modifiers) => s_default.SelectProperty(flags, match, returnType, indexes, modifiers);
    }
}
