// Host value types (vectors, quaternion, colour, rectangle) as plain Lua tables with a class metatable,
// so scripts read fields and do arithmetic without crossing into the host.
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>Maps one host struct to a Lua table of named number fields whose metatable is the struct's Lua class.</summary>
public sealed unsafe class ValueTypeInfo
{
    /// <summary>The host struct.</summary>
    public required Type Type { get; init; }
    /// <summary>Shape name that the base scripts give arithmetic to: Vector2, Vector3, Vector4, Quaternion, Color or Rect.</summary>
    public required string Shape { get; init; }
    /// <summary>Registry reference of the Lua class table (the metatable of every value).</summary>
    public int ClassRef { get; init; }
    public required string[] Fields { get; init; }
    public required MemberInfo[] Members { get; init; }

    internal void Push(IntPtr L, object value)
    {
        lua_createtable(L, 0, Fields.Length);
        for (var i = 0; i < Fields.Length; i++)
        {
            LuaState.PushString(L, Fields[i]);
            lua_pushnumber(L, Convert.ToDouble(Members[i] is FieldInfo f ? f.GetValue(value) : ((PropertyInfo)Members[i]).GetValue(value)));
            lua_rawset(L, -3);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, ClassRef);
        lua_setmetatable(L, -2);
    }

    internal object Read(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        object boxed = Activator.CreateInstance(Type)!;
        for (var i = 0; i < Fields.Length; i++)
        {
            LuaState.PushString(L, Fields[i]);
            lua_rawget(L, idx);
            var d = lua_tonumber(L, -1);
            lua_pop(L, 1);
            if (Members[i] is FieldInfo f) f.SetValue(boxed, Convert.ChangeType(d, f.FieldType));
            else ((PropertyInfo)Members[i]).SetValue(boxed, Convert.ChangeType(d, ((PropertyInfo)Members[i]).PropertyType));
        }
        return boxed;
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
        var info = new ValueTypeInfo { Type = t, Shape = shape, ClassRef = classRef, Fields = fields, Members = members };
        translator.AddValueType(info);
        return info;
    }
}
