// The binder's registration of host value types: their field shapes and the Lua class each gets.
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaBinder
{
    private static readonly Dictionary<string, string[]> s_shapes = new()
    {
        ["Vector2"] = ["x", "y"], ["Vector3"] = ["x", "y", "z"], ["Vector4"] = ["x", "y", "z", "w"],
        ["Quaternion"] = ["x", "y", "z", "w"], ["Color"] = ["r", "g", "b", "a"], ["Rect"] = ["x", "y", "width", "height"],
    };

    /// <summary>Registers a host struct as a Lua value type of <paramref name="shape"/> in <paramref name="module"/>, under the struct's name.
    /// Its number fields (or properties) are found by the shape's field names, ignoring case.</summary>
    public ValueTypeInfo BindValueType(Type t, string shape, string? module = null)
    {
        if (!s_shapes.TryGetValue(shape, out var fields)) throw new ArgumentException($"LUA: unknown value shape {shape}");
        // The generated codec names the struct's number members (fields first, as reflection finds them), so a struct
        // it covers needs no reflection; only one without a codec has its members looked up, to be read by reflection.
        var codec = LuaWrappers.CodecOf(t);
        var codecMembers = codec == null ? null : CodecPositions(fields, codec.Members);
        if (codecMembers == null) codec = null;
        var members = codec != null ? [] : Array.ConvertAll(fields, name =>
            (MemberInfo?)t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
            ?? t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
            ?? throw new ArgumentException($"LUA: {t.Name} has no field {name}"));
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
        _state.PushTablePath("__valuetypes");
        LuaState.PushString(L, shape);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        var classRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        EndModule();
        var nameRefs = new int[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            LuaState.PushString(L, fields[i]);
            nameRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        var info = new ValueTypeInfo
        {
            Type = t, Shape = shape, ClassRef = classRef, Fields = fields, Members = members, NameRefs = nameRefs,
            CodecEntry = codec, CodecMembers = codecMembers ?? [],
        };
        _translator.AddValueType(info);
        return info;
    }

    // Each field's position among the codec's members (names ignoring case), or null when one is missing. Loops, not
    // the library's array helpers: those are generic code over int that the JIT would compile while the state is made.
    private static int[]? CodecPositions(string[] fields, string[] members)
    {
        var positions = new int[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            positions[i] = -1;
            for (var m = 0; m < members.Length && positions[i] < 0; m++)
                if (string.Equals(members[m], fields[i], StringComparison.OrdinalIgnoreCase)) positions[i] = m;
            if (positions[i] < 0) return null;
        }
        return positions;
    }
}
