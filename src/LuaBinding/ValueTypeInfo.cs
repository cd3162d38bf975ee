// Host value types (vectors, quaternion, colour, rectangle) as plain Lua tables with a class metatable,
// so scripts read fields and do arithmetic without crossing into the host.
using System.Linq.Expressions;
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Maps one host struct to a Lua table of named number fields whose metatable is the struct's Lua class.</summary>
public sealed unsafe class ValueTypeInfo
{
    public required Type Type { get; init; }
    /// <summary>Shape name that the base scripts give arithmetic to: Vector2, Vector3, Vector4, Quaternion, Color or Rect.</summary>
    public required string Shape { get; init; }
    /// <summary>Registry reference of the Lua class table (the metatable of every value).</summary>
    public int ClassRef { get; init; }
    public required string[] Fields { get; init; }
    public required MemberInfo[] Members { get; init; }

    // Field names as registry references (no string hashing per value) and compiled accessors (no reflection per value).
    internal int[] NameRefs { get; init; } = [];
    internal Func<object, double>[] Getters { get; init; } = [];
    internal Func<double[], object> Build { get; init; } = null!;

    internal void Push(IntPtr L, object value)
    {
        lua_createtable(L, 0, Fields.Length);
        for (var i = 0; i < Fields.Length; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, NameRefs[i]);
            lua_pushnumber(L, Getters[i](value));
            lua_rawset(L, -3);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, ClassRef);
        lua_setmetatable(L, -2);
    }

    internal object Read(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        var values = new double[Fields.Length];
        for (var i = 0; i < Fields.Length; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, NameRefs[i]);
            lua_rawget(L, idx);
            values[i] = lua_tonumber(L, -1);
            lua_pop(L, 1);
        }
        return Build(values);
    }

    internal static (Func<object, double>[] getters, Func<double[], object> build) Compile(Type t, MemberInfo[] members)
    {
        var boxed = Expression.Parameter(typeof(object), "value");
        var getters = members.Select(m =>
        {
            Expression access = Expression.MakeMemberAccess(Expression.Unbox(boxed, t), m);
            return Expression.Lambda<Func<object, double>>(Expression.Convert(access, typeof(double)), boxed).Compile();
        }).ToArray();
        var values = Expression.Parameter(typeof(double[]), "values");
        var v = Expression.Variable(t, "v");
        var body = new List<Expression> { Expression.Assign(v, Expression.Default(t)) };
        for (var i = 0; i < members.Length; i++)
        {
            var memberType = members[i] is FieldInfo f ? f.FieldType : ((PropertyInfo)members[i]).PropertyType;
            body.Add(Expression.Assign(Expression.MakeMemberAccess(v, members[i]),
                Expression.Convert(Expression.ArrayIndex(values, Expression.Constant(i)), memberType)));
        }
        body.Add(Expression.Convert(v, typeof(object)));
        var build = Expression.Lambda<Func<double[], object>>(Expression.Block([v], body), values).Compile();
        return (getters, build);
    }
}

public sealed unsafe partial class LuaBinder
{
    static readonly Dictionary<string, string[]> Shapes = new()
    {
        ["Vector2"] = ["x", "y"], ["Vector3"] = ["x", "y", "z"], ["Vector4"] = ["x", "y", "z", "w"],
        ["Quaternion"] = ["x", "y", "z", "w"], ["Color"] = ["r", "g", "b", "a"], ["Rect"] = ["x", "y", "width", "height"],
    };

    /// <summary>Registers a host struct as a Lua value type of <paramref name="shape"/> in <paramref name="module"/>, under the struct's name.
    /// Its number fields (or properties) are found by the shape's field names, ignoring case.</summary>
    public ValueTypeInfo BindValueType(Type t, string shape, string? module = null)
    {
        if (!Shapes.TryGetValue(shape, out var fields)) throw new ArgumentException($"LUA: unknown value shape {shape}");
        var members = fields.Select(name =>
            (MemberInfo?)t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
            ?? t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
            ?? throw new ArgumentException($"LUA: {t.Name} has no field {name}")).ToArray();
        BeginModule(module);
        PushOpenModule();
        LuaState.PushString(L, t.Name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            LuaState.PushString(L, t.Name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        // The base scripts find the classes here to give them their operators and methods.
        state.PushTablePath("__valuetypes");
        LuaState.PushString(L, shape);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        var classRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        EndModule();
        var (getters, build) = ValueTypeInfo.Compile(t, members);
        var nameRefs = fields.Select(f => { LuaState.PushString(L, f); return luaL_ref(L, LUA_REGISTRYINDEX); }).ToArray();
        var info = new ValueTypeInfo { Type = t, Shape = shape, ClassRef = classRef, Fields = fields, Members = members, NameRefs = nameRefs, Getters = getters, Build = build };
        translator.AddValueType(info);
        return info;
    }
}
