// Turns a script function into a host callback of any callback kind (delegate type).
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace LuaBinding;

/// <summary>Wraps a <see cref="LuaFunction"/> into a callback kind: by the factory LuaBinding.Generator wrote for
/// the kinds the registered classes take, else by one compiled once per kind from an expression tree.</summary>
public static unsafe class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    // The generated factories again, apart from those built later: a dictionary of the same kind, whose code the
    // runtime's ready-to-run image holds (one of flags would be compiled by the JIT as the assembly loads).
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_generated = new();

    /// <summary>Gives the factory of a callback kind (generated code calls this as its assembly loads).</summary>
    public static void Add(Type delegateType, Func<LuaFunction, Delegate> factory)
    {
        s_factories[delegateType] = factory;
        s_generated[delegateType] = factory;
    }

    /// <summary>True when the kind's factory was generated at build time, so making one of its callbacks compiles nothing.</summary>
    public static bool IsGenerated(Type delegateType) => s_generated.ContainsKey(delegateType);

    /// <summary>A callback of <paramref name="delegateType"/> that calls <paramref name="fn"/> with its arguments and converts the first result.</summary>
    public static Delegate Create(Type delegateType, LuaFunction fn) => s_factories.GetOrAdd(delegateType, Build)(fn);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a callback kind");
        var fnParam = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (TypedCall(invoke, ps.Length) is { } typed)
            return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Lambda(delegateType, Expression.Call(fnParam, typed, ps), ps), fnParam).Compile();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body;
        if (invoke.ReturnType == typeof(void))
            body = Expression.Call(fnParam, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Call))!, args);
        else
            body = Expression.Call(typeof(DelegateFactory).GetMethod(nameof(ConvertResult))!.MakeGenericMethod(invoke.ReturnType),
                Expression.Call(fnParam, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke))!, args));
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fnParam).Compile();
    }

    // LuaFunction.Run or Invoke for the kind's argument types (and result type), as the generated factories call them;
    // null for a kind with more arguments than they take, or with by-reference ones.
    private static MethodInfo? TypedCall(MethodInfo invoke, int arity)
    {
        var types = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        var name = invoke.ReturnType == typeof(void) ? nameof(LuaFunction.Run) : nameof(LuaFunction.Invoke);
        if (invoke.ReturnType != typeof(void)) types.Add(invoke.ReturnType);
        if (types.Any(t => t.IsByRef || t.IsPointer || t.IsByRefLike)) return null;
        var method = typeof(LuaFunction).GetMethods().FirstOrDefault(m => m.Name == name && m.IsGenericMethodDefinition == (types.Count > 0)
            && m.GetParameters().Length == arity && (types.Count == 0 || m.GetGenericArguments().Length == types.Count));
        return method == null ? null : types.Count == 0 ? method : method.MakeGenericMethod([.. types]);
    }

    /// <summary>Converts a script function's result to the callback's return type (numbers narrowed, nil to default).</summary>
    public static T ConvertResult<T>(object? value)
    {
        if (value == null) return default!;
        if (value is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(value));
        if (value is double d && (target.IsPrimitive || target == typeof(decimal))) return (T)ObjectTranslator.NumberTo(d, target);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
