// The `reflection` module: scripts find host types and methods by name and call them late-bound.
using System.Reflection;
using static LuaBinding.LuaNative;

namespace LuaBinding.Libraries;

/// <summary>Opens `reflection` with findtype(fullName), getmethod(type, name [, parameter type names...]) and call(method, ...).</summary>
public static unsafe class ReflectionLibrary
{
    /// <summary>Registers the module in the state.</summary>
    public static void Open(LuaState lua)
    {
        var t = lua.Translator;
        var warned = new HashSet<string>();
        LuaModules.Register(lua, "reflection", new()
        {
            ["findtype"] = L =>
            {
                var name = CheckString(L, 1) ?? throw new LuaArgumentException(1, "string expected, got nil");
                var type = FindType(name);
                // Scripts probe with findtype, so an unknown name stays nil; one warning says what was meant.
                if (type == null && warned.Add(name))
                    lua.Log($"reflection.findtype: no type is named \"{name}\"" +
                        NameSuggestions.Hint(name, t.Classes.Select(c => c.Type.FullName ?? c.Name)));
                t.Push(L, type);
                return 1;
            },
            ["getmethod"] = L =>
            {
                var type = t.GetObject(L, 1) as Type ?? throw t.Expected(L, 1, "Type");
                var name = CheckString(L, 2) ?? throw new LuaArgumentException(2, "string expected, got nil");
                var top = lua_gettop(L);
                const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
                MethodInfo? method;
                if (top > 2)
                {
                    var types = new Type[top - 2];
                    for (var i = 3; i <= top; i++)
                        types[i - 3] = t.GetObject(L, i) as Type ?? FindType(CheckString(L, i) ?? "") ?? throw t.Expected(L, i, "Type");
                    method = type.GetMethod(name, all, types);
                }
                else method = type.GetMethods(all).FirstOrDefault(m => m.Name == name);
                t.Push(L, method);
                return 1;
            },
            ["call"] = L =>
            {
                var method = t.GetObject(L, 1) as MethodInfo ?? throw t.Expected(L, 1, "MethodInfo");
                var ps = method.GetParameters();
                var first = 2;
                object? target = null;
                if (!method.IsStatic) target = t.CheckSelf(L, first++, method.DeclaringType!);
                var args = new object?[ps.Length];
                for (var i = 0; i < ps.Length; i++)
                    args[i] = first + i <= lua_gettop(L) || !ps[i].HasDefaultValue ? t.ToType(L, first + i, ps[i].ParameterType) : ps[i].DefaultValue;
                var result = method.Invoke(target, args);
                if (method.ReturnType == typeof(void)) return 0;
                t.Push(L, result);
                return 1;
            },
        });
    }

    /// <summary>A type by full name, searched in every loaded assembly; null when none has it.</summary>
    public static Type? FindType(string fullName)
    {
        var t = Type.GetType(fullName);
        if (t != null) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetType(fullName) is { } found) return found;
        return null;
    }
}
