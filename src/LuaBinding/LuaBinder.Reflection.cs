// Registration of a type's public members as Lua functions and variables. A type a [LuaWrappers] class names
// is placed from the layout and wrapper LuaBinding.Generator wrote at build time (LuaBinder.Layout.cs), on its
// first use. A type without one (reached only through reflection.findtype, or made on first use) is read by
// reflection and gets delegates compiled from expression trees: the trees are built when the class is registered
// (which checks every member) but compiled only on a member's first call, since compiling costs about a
// millisecond a delegate and a game calls few of the thousand-odd members.
using System.Linq.Expressions;
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaBinder
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>Registers <typeparamref name="T"/> with its public members in <paramref name="module"/> (dotted; null: global).</summary>
    public ClassInfo Bind<T>(string? module = null, string? name = null) => Bind(typeof(T), module, name);

    /// <summary>Registers a type in <paramref name="module"/>: a class with its public constructors, methods, properties and fields,
    /// an enumeration as a table of numbers, a callback kind as a constructor from a Lua function. The nearest registered
    /// base class is linked; members of unregistered classes in between are copied in.</summary>
    public ClassInfo Bind(Type t, string? module = null, string? name = null) => Bind(t, module, name, visible: true);

    /// <summary>Registers a type's class without giving it a name in any table (instances still find its members).</summary>
    public ClassInfo BindHidden(Type t) => _translator.FindClass(t) ?? Bind(t, null, null, visible: false);

    private ClassInfo Bind(Type t, string? module, string? name, bool visible)
    {
        var savedClass = _openClass;
        if (visible) BeginModule(module);
        try
        {
            if (t.IsEnum) return BindEnum(t, name);
            ClassInfo? baseInfo = null;
            var flattened = new List<Type> { t };
            // A callback kind is told by the walk up its bases, which reaches MulticastDelegate, rather than by asking
            // the runtime's type checks about every class while the state is made.
            var isDelegate = t == typeof(Delegate) || t == typeof(MulticastDelegate);
            for (var b = t.BaseType; b != null && b != typeof(object); b = b.BaseType)
            {
                if ((baseInfo = _translator.FindClass(b)) != null) break;
                if (b == typeof(MulticastDelegate) || b == typeof(Delegate))
                {
                    isDelegate = true;
                    break;
                }
                if (b == typeof(ValueType) || b == typeof(Enum)) break;
                flattened.Add(b);
            }
            baseInfo ??= isDelegate ? _translator.FindClass(typeof(Delegate)) ?? BindDelegateRoot() : RootClass();
            // A new class with a generated layout gets its members on its first use: most classes a state registers
            // are never used by a given game, and placing them all cost a third of making the state.
            var wrapped = isDelegate ? null : Wrapper(t, baseInfo);
            var later = wrapped != null && _translator.FindClass(t) == null;
            if (visible) BeginClass(t, baseInfo.Type, name, later);
            else _openClass = _translator.FindClass(t) ?? CreateClass(t, baseInfo, DefaultName(t), later);
            if (isDelegate) BindDelegateKind(t);
            else if (later) BindLayoutLater(t, flattened, wrapped!);
            else BindMembers(t, flattened, wrapped);
            return Open;
        }
        finally
        {
            _openClass = savedClass;
            if (visible) EndModule();
        }
    }

    private ClassInfo BindEnum(Type t, string? name)
    {
        BeginClass(t, null, name ?? DefaultName(t));
        // The generated layout when there is one: the runtime's tables of names and values reflect over the fields.
        if (LuaWrappers.EnumLayout(t) is { } layout)
        {
            _enumsByLayout.Add((t, layout));
            foreach (var e in ParseLayout(layout)) RegConstant(e.Name, DecodeConstant(e.Keys[0]));
        }
        else
        {
            var names = Enum.GetNames(t);
            var values = Enum.GetValuesAsUnderlyingType(t);
            for (var i = 0; i < names.Length; i++) RegConstant(names[i], Convert.ToDouble(values.GetValue(i)));
        }
        var info = Open;
        EndClass();
        return info;
    }

    // ---- root classes --------------------------------------------------------------------------

    private ClassInfo RootClass() => _translator.FindClass(typeof(object)) ?? BindRoot();

    /// <summary>Registers System.Object (not visible by name) so every host object has ToString, Equals, GetType and GetHashCode.</summary>
    internal ClassInfo BindRoot()
    {
        var saved = _openClass;
        var info = CreateClass(typeof(object), null, "System.Object");
        _translator.AddClass(info);
        _openClass = info;
        BindMembers(typeof(object), [typeof(object)], LuaWrappers.For(typeof(object)));
        _openClass = saved;
        return info;
    }

    private ClassInfo BindDelegateRoot()
    {
        var saved = _openClass;
        var info = CreateClass(typeof(Delegate), RootClass(), "System.Delegate");
        _openClass = info;
        RegInstanceMetamethod("__call", InvokeDelegate);
        _openClass = saved;
        return info;
    }

    // A host callback held by a script can be called like a function.
    private int InvokeDelegate(IntPtr l)
    {
        var d = _translator.GetObject(l, 1) as Delegate ?? throw new LuaArgumentException(1, "callback expected");
        var invoke = d.GetType().GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        var args = new object?[ps.Length];
        for (var i = 0; i < ps.Length; i++) args[i] = _translator.ToType(l, i + 2, ps[i].ParameterType);
        var r = d.DynamicInvoke(args);
        if (invoke.ReturnType == typeof(void)) return 0;
        _translator.Push(l, r);
        return 1;
    }

    private void BindDelegateKind(Type t)
    {
        RegInstanceMetamethod("__call", InvokeDelegate);
        // Calling the kind's table with a Lua function makes a host callback of that kind.
        RegFunction("__call", l =>
        {
            var fn = lua_type(l, 2) == LUA_TFUNCTION ? _translator.ToFunction(l, 2) : throw _translator.Expected(l, 2, "function");
            _translator.Push(l, fn.ToDelegate(t));
            return 1;
        });
        RegFunction("New", l =>
        {
            var fn = lua_type(l, 1) == LUA_TFUNCTION ? _translator.ToFunction(l, 1) : throw _translator.Expected(l, 1, "function");
            _translator.Push(l, fn.ToDelegate(t));
            return 1;
        });
    }

    // ---- members -------------------------------------------------------------------------------

    private readonly List<string> _compiledAtRunTime = [];

    /// <summary>Members whose bodies are compiled from expression trees while the game runs ("Class.Member"): those of
    /// types no generated wrapper covers. Every class a [LuaWrappers] list names should be absent.</summary>
    public IReadOnlyList<string> MembersCompiledAtRunTime => _compiledAtRunTime;

    // A wrapper is used only when the generator placed the class as this state does: the members of the same
    // unregistered bases copied in, up to the same registered one.
    private static LuaWrappers.Entry? Wrapper(Type t, ClassInfo baseInfo) =>
        LuaWrappers.For(t) is { } w && w.RegisteredBase == baseInfo.Type ? w : null;

    private void BindMembers(Type t, List<Type> declaringTypes, LuaWrappers.Entry? wrapped)
    {
        if (wrapped != null)
        {
            BindLayout(t, declaringTypes, wrapped);
            return;
        }
        foreach (var e in ReflectLayout(t, declaringTypes))
        {
            switch (e.Kind)
            {
                case 'M':
                    Skippable(t, e.Name, () =>
                    {
                        var overloads = e.Members.Select(m => MethodOverload((MethodInfo)m, null)).OrderBy(o => o.Required).ToArray();
                        RegFunctionMadeOnFirstCall(e.Name, Overloaded(e.Name, overloads));
                    });
                    break;
                case 'N':
                    var set = ConstructorOverloads(t, null);
                    RegFunctionMadeOnFirstCall("New", Overloaded(t.Name + ".New", set));
                    // Calling the class: position 1 is the class table, the arguments follow.
                    var shifted = set.Select(o => o.At(2)).ToArray();
                    RegFunctionMadeOnFirstCall("__call", Overloaded(t.Name, shifted));
                    break;
                case 'I':
                    BindIndexer(t, declaringTypes, e.Name);
                    break;
                case 'G' or 'g' or 'S' or 's':
                    var reads = e.Kind is 'G' or 'g';
                    Skippable(t, e.Name, () => RegVarMadeOnFirstCall(e.Name, reads ? CompiledGetter(t, e.Members[0]) : null, reads ? null : CompiledSetter(t, e.Members[0]), e.Kind is 'g' or 's'));
                    break;
                case 'K':
                    RegConstant(e.Name, ((FieldInfo)e.Members[0]).GetRawConstantValue());
                    break;
            }
        }
    }

    private Func<LuaCSFunction> CompiledGetter(Type t, MemberInfo member) => member switch
    {
        PropertyInfo p => Accessor(null, t, MemberKeys.Getter(p.Name), () => Getter(t, p.PropertyType, p.GetMethod!.IsStatic, self => Expression.Property(self, p))),
        FieldInfo f => Accessor(null, t, MemberKeys.Getter(f.Name), () => Getter(t, f.FieldType, f.IsStatic, self => Expression.Field(self, f))),
        _ => throw new ArgumentException("LUA: not a property or field: " + member.Name),
    };

    private Func<LuaCSFunction> CompiledSetter(Type t, MemberInfo member) => member switch
    {
        PropertyInfo p => Accessor(null, t, MemberKeys.Setter(p.Name), () => Setter(t, p.PropertyType, p.SetMethod!.IsStatic, (self, v) => Expression.Assign(Expression.Property(self, p), v))),
        FieldInfo f => Accessor(null, t, MemberKeys.Setter(f.Name), () => Setter(t, f.FieldType, f.IsStatic, (self, v) => Expression.Assign(Expression.Field(self, f), v))),
        _ => throw new ArgumentException("LUA: not a property or field: " + member.Name),
    };

    // obj[i] for arrays (any element type) and for types with an indexer over one integer (lists): 0-based, as in the host.
    // The indexer's property is looked up on its first use, so registration reflects over nothing of the class.
    private void BindIndexer(Type t, List<Type> declaringTypes, string access)
    {
        if (t == typeof(Array))
        {
            RegVar("[]", l =>
            {
                var a = (Array)_translator.CheckSelf(l, 1, typeof(Array));
                _translator.Push(l, a.GetValue((int)CheckNumber(l, 2)));
                return 1;
            }, l =>
            {
                var a = (Array)_translator.CheckSelf(l, 1, typeof(Array));
                a.SetValue(_translator.ToType(l, 3, a.GetType().GetElementType()!), (int)CheckNumber(l, 2));
                return 0;
            });
            return;
        }
        PropertyInfo? found = null;
        PropertyInfo Item() => found ??= Indexer(t, declaringTypes) ?? throw new InvalidOperationException($"LUA: {t.Name} has no indexer");
        RegVar("[]", access.Contains('g') ? l =>
        {
            _translator.Push(l, Item().GetValue(_translator.CheckSelf(l, 1, t), [(int)CheckNumber(l, 2)]));
            return 1;
        }
        : null, access.Contains('s') ? l =>
        {
            Item().SetValue(_translator.CheckSelf(l, 1, t), _translator.ToType(l, 3, Item().PropertyType), [(int)CheckNumber(l, 2)]);
            return 0;
        }
        : null);
    }

    // One member that cannot be bound (an unusual signature) must not cost the class its other members.
    private void Skippable(Type t, string member, Action bind)
    {
        try { bind(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or InvalidProgramException)
        {
            _state.Log($"LUA: {t.Name}.{member} is not registered: {e.Message}");
        }
    }

    // Spans and pointers cannot leave the stack frame, so they have no Lua value.
    private static bool Representable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike;

    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));

    // An out parameter is a result: its Lua argument is a placeholder (nil, or left out at the end) and its value
    // is returned after the method's own result, so `local ok, address = Util.ParseIpFromHost(host)`.
    private static bool IsOut(ParameterInfo p) => p.IsOut && p.ParameterType.IsByRef && Representable(p.ParameterType.GetElementType()!);

    private static bool Bindable(MethodBase m) =>
        m.GetParameters().All(p => IsOut(p) || (!p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike))
        && (m is not MethodInfo mi || (!mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer && !mi.ReturnType.IsByRefLike))
        && !m.IsDefined(typeof(ObsoleteAttribute));

    /// <summary>One overload: how many Lua arguments it needs and takes, how to make its invoker for arguments from
    /// <paramref name="Offset"/> on, and how to get that maker for another offset.</summary>
    private sealed record Overload(int Offset, int Required, int Max, Type[] Parameters, bool IsStatic, Type? SelfType,
        Func<LuaCSFunction> Make, Func<int, Func<LuaCSFunction>> MakeAt)
    {
        public Overload At(int offset) => this with { Offset = offset, Make = MakeAt(offset) };
    }

    // The maker of a member's invoker at an argument offset: the generated one, or (for a type no wrapper covers)
    // one compiled on the first call from the tree built now, which checks the member can be bound at all.
    private Func<int, Func<LuaCSFunction>> Invoker(LuaWrapper? wrapper, Type t, string key, Func<int, Expression<LuaCSFunction>> build) => offset =>
    {
        if (wrapper?.Member(key, offset) is { } generated) return () => generated;
        var body = build(offset);
        _compiledAtRunTime.Add(t.Name + "." + key);
        return () => body.Compile();
    };

    private Func<LuaCSFunction> Accessor(LuaWrapper? wrapper, Type t, string key, Func<Expression<LuaCSFunction>> build) => Invoker(wrapper, t, key, _ => build())(1);

    // Makes, on the first call, one function for all overloads of a name: the first whose parameters match the Lua
    // arguments runs, else the first they all convert to (a number where only a text parameter is, say).
    private Func<LuaCSFunction> Overloaded(string name, Overload[] overloads) => () =>
    {
        var invokers = overloads.Select(o => o.Make()).ToArray();
        if (invokers.Length == 1) return invokers[0];
        return l =>
        {
            var top = lua_gettop(l);
            for (var i = 0; i < overloads.Length; i++)
                if (Fits(l, top, overloads[i], Conversion.Matches)) return invokers[i](l);
            for (var i = 0; i < overloads.Length; i++)
                if (Fits(l, top, overloads[i], Conversion.Converts)) return invokers[i](l);
            var got = string.Join(", ", Enumerable.Range(1, top).Select(i => _translator.GetObject(l, i)?.GetType().Name ?? LuaState.TypeName(l, i)));
            throw new LuaException($"no overload of {name} accepts ({got})");
        };
    };

    // True when every argument fits its parameter at least as well as <paramref name="least"/>.
    private bool Fits(IntPtr l, int top, Overload o, Conversion least)
    {
        var first = o.Offset;
        if (!o.IsStatic)
        {
            if (!(_translator.GetObject(l, o.Offset) is { } self && o.SelfType!.IsInstanceOfType(self))) return false;
            first++;
        }
        var given = top - first + 1;
        if (given < o.Required || given > o.Max) return false;
        // A params parameter collects every remaining argument, so those are checked against its element type.
        var collected = o.Max == int.MaxValue ? o.Parameters.Length - 1 : int.MaxValue;
        for (var i = 0; i < given && i < o.Parameters.Length; i++)
            if (i < collected && _translator.Fit(l, first + i, o.Parameters[i]) < least) return false;
        for (var i = collected; i < given; i++)
            if (_translator.Fit(l, first + i, o.Parameters[^1].GetElementType()!) < least) return false;
        return true;
    }

    // ---- invoker bodies ------------------------------------------------------------------------

    // In a class of its own, so System.Linq.Expressions loads when a member is first compiled, not with every binder.
    private static class Compiled
    {
        public static readonly ParameterExpression LParam = Expression.Parameter(typeof(IntPtr), "L");
    }

    private static ParameterExpression LParam => Compiled.LParam;

    private Overload MethodOverload(MethodInfo m, LuaWrapper? wrapper)
    {
        var ps = m.GetParameters();
        Expression<LuaCSFunction> Build(int offset)
        {
            var body = new List<Expression>();
            var vars = new List<ParameterExpression>();
            Expression? self = null;
            var first = offset;
            if (!m.IsStatic)
            {
                self = ReadSelf(m.DeclaringType!, offset);
                first++;
            }
            var args = ReadArguments(ps, first, body, vars);
            Expression call = Expression.Call(self, m, args);
            var outs = ps.Select((p, i) => IsOut(p) ? (ParameterExpression)args[i] : null).OfType<ParameterExpression>().ToArray();
            return Finish(call, m.ReturnType, body, vars, outs);
        }
        // Trailing out parameters may be left out; a placeholder before a real argument must be given.
        var required = ps.Length;
        while (required > 0 && (ps[required - 1].HasDefaultValue || IsParams(ps[required - 1]) || IsOut(ps[required - 1]))) required--;
        var max = ps.Length > 0 && IsParams(ps[^1]) ? int.MaxValue : ps.Length;
        var makeAt = Invoker(wrapper, m.DeclaringType!, MemberKeys.Of(m), Build);
        return new Overload(1, required, max, ps.Select(p => IsOut(p) ? typeof(object) : p.ParameterType).ToArray(), m.IsStatic, m.DeclaringType, makeAt(1), makeAt);
    }

    private Overload ConstructorOverload(Type t, ConstructorInfo c, LuaWrapper? wrapper)
    {
        var ps = c.GetParameters();
        Expression<LuaCSFunction> Build(int offset)
        {
            var body = new List<Expression>();
            var vars = new List<ParameterExpression>();
            var args = ReadArguments(ps, offset, body, vars);
            return Finish(Expression.New(c, args), t, body, vars);
        }
        var required = ps.Count(p => !p.HasDefaultValue && !IsParams(p));
        var max = ps.Length > 0 && IsParams(ps[^1]) ? int.MaxValue : ps.Length;
        var makeAt = Invoker(wrapper, t, MemberKeys.Of(c), Build);
        return new Overload(1, required, max, ps.Select(p => p.ParameterType).ToArray(), true, null, makeAt(1), makeAt);
    }

    private Overload DefaultValueOverload(Type t, LuaWrapper? wrapper)
    {
        Expression<LuaCSFunction> Build(int offset) =>
            Finish(Expression.Call(typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type)])!, Expression.Constant(t, typeof(Type))), typeof(object), [], []);
        var makeAt = Invoker(wrapper, t, MemberKeys.DefaultValue, Build);
        return new Overload(1, 0, 0, [], true, null, makeAt(1), makeAt);
    }

    private Expression<LuaCSFunction> Getter(Type t, Type valueType, bool isStatic, Func<Expression?, Expression> access)
    {
        var body = new List<Expression>();
        var self = isStatic ? null : ReadSelf(t, 1);
        return Finish(access(self), valueType, body, []);
    }

    private Expression<LuaCSFunction> Setter(Type t, Type valueType, bool isStatic, Func<Expression?, Expression, Expression> assign)
    {
        var body = new List<Expression>();
        // Setters get (object, value) or, for statics, (value): the value is always on top.
        var value = Read(valueType, Expression.Call(typeof(LuaNative).GetMethod(nameof(Top))!, LParam));
        if (isStatic)
        {
            body.Add(assign(null, value));
        }
        else if (t.IsValueType)
        {
            // A boxed struct is changed in place, so the script's value sees the write.
            var box = Expression.Variable(typeof(object), "box");
            body.Add(Expression.Assign(box, Expression.Call(Expression.Constant(_translator), typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.CheckSelf))!, LParam, Expression.Constant(1), Expression.Constant(t, typeof(Type)))));
            var member = assign(Expression.Unbox(box, t), value);
            body.Add(member);
            return Finish(Expression.Empty(), typeof(void), body, [box]);
        }
        else body.Add(assign(ReadSelf(t, 1), value));
        return Finish(Expression.Empty(), typeof(void), body, []);
    }

    private Expression ReadSelf(Type t, int position)
    {
        var check = Expression.Call(Expression.Constant(_translator), typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.CheckSelf))!,
            LParam, Expression.Constant(position), Expression.Constant(t, typeof(Type)));
        if (t.IsValueType) return Expression.Unbox(check, t);
        // The common case is a type test on the object found; CheckSelf then only runs to name what was wrong.
        var found = Expression.Call(Expression.Constant(_translator), typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.GetObject))!,
            LParam, Expression.Constant(position));
        return Expression.Coalesce(Expression.TypeAs(found, t), Expression.Convert(check, t));
    }

    private static readonly NullabilityInfoContext s_nullability = new();

    private static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute));

    private Expression[] ReadArguments(ParameterInfo[] ps, int first, List<Expression> body, List<ParameterExpression> vars)
    {
        var args = new Expression[ps.Length];
        ParameterExpression? top = null;
        if (ps.Any(p => p.HasDefaultValue || IsParams(p)))
        {
            top = Expression.Variable(typeof(int), "top");
            vars.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(typeof(LuaNative).GetMethod(nameof(Top))!, LParam)));
        }
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var index = Expression.Constant(first + i);
            if (IsOut(p))
            {
                var result = Expression.Variable(p.ParameterType.GetElementType()!, p.Name);
                vars.Add(result);
                args[i] = result;
            }
            else if (IsParams(p))
            {
                args[i] = Expression.Convert(Expression.Call(Expression.Constant(_translator), typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadRest))!,
                    LParam, index, Expression.Constant(p.ParameterType.GetElementType(), typeof(Type))), p.ParameterType);
            }
            else if (p.HasDefaultValue)
            {
                var fallback = Expression.Constant(p.DefaultValue is DBNull or null && p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : p.DefaultValue, p.ParameterType);
                args[i] = Expression.Condition(Expression.LessThanOrEqual(index, top!), Read(p.ParameterType, index), fallback);
            }
            else if (p.ParameterType == typeof(Type) && s_nullability.Create(p).ReadState == NullabilityState.NotNull)
                args[i] = Expression.Call(Expression.Constant(_translator), typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ToRequiredType))!, LParam, index);
            else args[i] = Read(p.ParameterType, index);
        }
        return args;
    }

    /// <summary>An expression reading the Lua value at <paramref name="index"/> as <paramref name="t"/>, with fast paths for numbers, flags and text.</summary>
    private Expression Read(Type t, Expression index)
    {
        if (t == typeof(double)) return Expression.Call(typeof(LuaNative).GetMethod(nameof(CheckNumber))!, LParam, index);
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
            return Expression.Convert(Expression.Call(typeof(LuaNative).GetMethod(nameof(CheckNumber))!, LParam, index), t);
        if (t == typeof(bool)) return Expression.Call(typeof(LuaNative).GetMethod(nameof(CheckBoolean))!, LParam, index);
        if (t == typeof(string)) return Expression.Call(typeof(LuaNative).GetMethod(nameof(CheckString))!, LParam, index);
        var o = Expression.Call(Expression.Constant(_translator), typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ToType), [typeof(IntPtr), typeof(int), typeof(Type)])!,
            LParam, index, Expression.Constant(t, typeof(Type)));
        return t.IsValueType ? Expression.Unbox(o, t) : Expression.Convert(o, t);
    }

    private Expression<LuaCSFunction> Finish(Expression value, Type valueType, List<Expression> body, List<ParameterExpression> vars, ParameterExpression[]? outs = null)
    {
        outs ??= [];
        if (valueType == typeof(void))
        {
            body.Add(value);
            foreach (var o in outs) body.Add(Push(o, o.Type));
            body.Add(Expression.Constant(outs.Length));
        }
        else
        {
            body.Add(Push(value, valueType));
            foreach (var o in outs) body.Add(Push(o, o.Type));
            body.Add(Expression.Constant(1 + outs.Length));
        }
        return Expression.Lambda<LuaCSFunction>(Expression.Block(typeof(int), vars, body), LParam);
    }

    private Expression Push(Expression value, Type t)
    {
        if (t == typeof(double)) return Expression.Call(typeof(LuaNative).GetMethod(nameof(PushNumber))!, LParam, value);
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(UIntPtr))
            return Expression.Call(typeof(LuaNative).GetMethod(nameof(PushNumber))!, LParam, Expression.Convert(value, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(typeof(LuaNative).GetMethod(nameof(PushBoolean))!, LParam, value);
        if (t == typeof(string)) return Expression.Call(typeof(LuaState).GetMethod(nameof(LuaState.PushString))!, LParam, value);
        return Expression.Call(Expression.Constant(_translator), typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.Push))!, LParam, Expression.Convert(value, typeof(object)));
    }
}
