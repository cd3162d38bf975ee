using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>A script table the host can read and write.</summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Reads or writes a field without metamethods.</summary>
    public object? this[string key]
    {
        get => RawGet(key);
        set => RawSet(key, value);
    }

    /// <summary>Reads or writes an array element without metamethods.</summary>
    public object? this[int index]
    {
        get => RawGet(index);
        set => RawSet(index, value);
    }

    /// <summary>Number of array elements (Lua's # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = State.L;
            Push(L);
            var n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    private object? RawGet(object key)
    {
        var L = State.L;
        var top = lua_gettop(L);
        Push(L);
        State.Translator.Push(L, key);
        lua_rawget(L, -2);
        var v = State.Translator.ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    private void RawSet(object key, object? value)
    {
        var L = State.L;
        var top = lua_gettop(L);
        Push(L);
        State.Translator.Push(L, key);
        State.Translator.Push(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The function stored under <paramref name="key"/>, or null.</summary>
    public LuaFunction? GetFunction(string key) => this[key] as LuaFunction;

    /// <summary>Every key and value of the table, converted to host values.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var L = State.L;
        var top = lua_gettop(L);
        var result = new Dictionary<object, object?>();
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            var k = State.Translator.ToObject(L, -2);
            if (k != null) result[k] = State.Translator.ToObject(L, -1);
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return result;
    }

    /// <summary>The array part, elements 1..#t, converted to host values.</summary>
    public object?[] ToArray()
    {
        var n = Length;
        var result = new object?[n];
        for (var i = 0; i < n; i++) result[i] = this[i + 1];
        return result;
    }

    public override string ToString() => $"table: ref {Reference}";
}
