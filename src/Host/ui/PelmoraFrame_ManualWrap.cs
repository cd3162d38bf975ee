// The host's hand-written binding: the fixed registration of convenience members on node and component classes,
// and run-time registration of any host class by name, every member served by a trampoline of the pool.
using System.Reflection;
using Engine;
using LuaBinding;
using LuaFramework;
using static LuaBinding.LuaNative;


/// <summary>Stack readers for targets, the fixed registration and <see cref="RegisterClass"/>.</summary>
public static unsafe partial class PelmoraFrame_ManualWrap
{
    /// <summary>The Lua state given to <see cref="Register"/>; all later registrations go to it.</summary>
    public static LuaState lua = null!;

    // The state of the call in progress, not necessarily the last one registered into.
    private static ObjectTranslator Translator => LuaState.FromHandle(TryCatch.L).Translator;
    private static IntPtr L => TryCatch.L;

    // ---- stack readers -------------------------------------------------------------------------

    /// <summary>Number of values on the Lua stack (the arguments of the call).</summary>
    public static int ArgsCount() => lua_gettop(L);

    /// <summary>The host object at <paramref name="pos"/>; null for anything else.</summary>
    public static object? Vobject(int pos) => Translator.GetObject(L, pos);

    /// <summary>Text at <paramref name="pos"/>: nil null, a string or number its text, a host string itself.</summary>
    public static string? Vstring(int pos)
    {
        var t = lua_type(L, pos);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return LuaState.ToString(L, pos);
        if (Translator.IsHostObject(L, pos))
        {
            var o = Vobject(pos);
            return o as string ?? throw new LuaArgumentException(pos, $"string expected, got {o?.GetType().FullName ?? "nil"}");
        }
        throw new LuaArgumentException(pos, $"string expected, got {LuaState.TypeName(L, pos)}");
    }

    /// <summary>A Lua boolean at <paramref name="pos"/>.</summary>
    public static bool Vbool(int pos) => CheckBoolean(L, pos);

    /// <summary>A number at <paramref name="pos"/>, truncated to a 32-bit integer.</summary>
    public static int Vint(int pos) => lua_type(L, pos) == LUA_TNUMBER ? (int)lua_tonumber(L, pos)
        : throw new LuaArgumentException(pos, $"number expected, got {LuaState.TypeName(L, pos)}");

    /// <summary>A number at <paramref name="pos"/> as a float.</summary>
    public static float Vfloat(int pos) => (float)CheckNumber(L, pos);

    /// <summary>A function reference at <paramref name="pos"/> (the same one for the same function), or null for nil.</summary>
    public static LuaFunction? Vfunction(int pos)
    {
        var t = lua_type(L, pos);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TFUNCTION) return Translator.ToFunction(L, pos);
        throw new LuaArgumentException(pos, $"function expected, got {LuaState.TypeName(L, pos)}");
    }

    /// <summary>Pushes <paramref name="obj"/> as the call's one result.</summary>
    public static void Out(object? obj)
    {
        Translator.Push(L, obj);
        TryCatch.ret = 1;
    }

    /// <summary>The receiver at position 1 as <typeparamref name="T"/>; another host type is a cast error.</summary>
    public static T? Self<T>() where T : class => Vobject(1) is { } o ? (T)o : null;

    // ---- registration --------------------------------------------------------------------------

    /// <summary>Opens the script-side class of <paramref name="t"/> with base <paramref name="baseType"/> under <paramref name="name"/>.</summary>
    public static void BeginClass(Type t, Type? baseType, string? name = null)
    {
        lua.Binder.BeginClass(t, baseType, name);
        TryCatch.classType = t;
    }

    /// <summary>Creates an entry for <paramref name="func"/> and registers its trampoline in the open class; an entry without one is not registered.</summary>
    public static void RegFunction(string name, ManualFunction func, bool isStatic)
    {
        var entry = new TryCatch(func, name, isStatic);
        if (entry.luaCsFunc != IntPtr.Zero) lua.Binder.RegFunction(name, entry.luaCsFunc);
    }

    /// <summary>Creates entries for the accessors given and registers them as variable <paramref name="name"/> of the open class.</summary>
    public static void RegVar(string name, ManualFunction? getFunc, ManualFunction? setFunc, bool isStatic)
    {
        var get = getFunc == null ? IntPtr.Zero : new TryCatch(getFunc, name, isStatic).luaCsFunc;
        var set = setFunc == null ? IntPtr.Zero : new TryCatch(setFunc, name, isStatic).luaCsFunc;
        if (get != IntPtr.Zero || set != IntPtr.Zero) lua.Binder.RegVar(name, get, set, isStatic);
    }

    // ---- fixed registration --------------------------------------------------------------------

    /// <summary>The node selected by an optional child path at position 2 (taken when there are more than paramCount + 1 arguments).</summary>
    public static PlacementNode? Transform_Child_Param(int paramCount)
    {
        var node = Self<PlacementNode>() ?? throw new InvalidOperationException("node expected");
        if (ArgsCount() > paramCount + 1 && Vstring(2) is { Length: > 0 } path)
            return node.Find(path) ?? throw new InvalidOperationException($"no child '{path}' under {node.Name}");
        return node;
    }

    /// <summary><see cref="Transform_Child_Param"/> with one value argument.</summary>
    public static PlacementNode? Transform_Child() => Transform_Child_Param(1);

    /// <summary>Reads (text null) or writes the text of the node's UI text (its subclasses included) or input field; "" otherwise and after writing.</summary>
    public static string Transform_Text(string? text)
    {
        var node = Transform_Child();
        if (node == null) return "";
        if (node.SceneObject.GetComponent<Engine.UI.Text>() is { } label)
        {
            if (text == null) return label.Content;
            label.Content = text;
        }
        else if (node.SceneObject.GetComponent<Engine.UI.InputField>() is { } field)
        {
            if (text == null) return field.Text;
            field.Text = text;
        }
        return "";
    }

    private static void Bool(PlacementNode n, bool v) => n.SceneObject.SetActive(v);

    /// <summary>The fixed registration: convenience members of the node and component classes.</summary>
    public static void Register(LuaState luaState)
    {
        lua = luaState;
        luaState.Closed -= TryCatch.Release;
        luaState.Closed += TryCatch.Release;
        lua.Binder.BeginModule(null);
        lua.Binder.BeginModule("Engine");

        BeginClass(typeof(PlacementNode), typeof(Component));
        RegFunction("SetActive", _ => Bool(Transform_Child()!, Vbool(-1)), false);
        RegFunction("AddComponent", _ =>
        {
            var node = Transform_Child()!;
            var type = Vobject(-1) as Type ?? throw new InvalidOperationException("type expected");
            Out(node.SceneObject.GetComponent(type) ?? node.SceneObject.AddComponent(type));
        }, false);
        RegFunction("FindChild", _ => Out(Transform_Child()!.Find(Vstring(-1) ?? "")), false);
        RegFunction("SubGet", _ => Out(Transform_Child()!.SceneObject.GetComponent(Vstring(-1) ?? "")), false);
        RegFunction("Hide", _ => Bool(Transform_Child_Param(0)!, false), false);
        RegFunction("Show", _ => Bool(Transform_Child_Param(0)!, true), false);
        RegFunction("SetText", _ => Transform_Text(Vstring(-1) ?? ""), false);
        RegVar("text", _ => Out(Transform_Text(null)), _ => Transform_Text(Vstring(-1) ?? ""), false);
        RegVar("interactable", _ => Out(Interactable(Self<PlacementNode>()!).GetValue(Selectable(Self<PlacementNode>()!))),
            _ => Interactable(Self<PlacementNode>()!).SetValue(Selectable(Self<PlacementNode>()!), Vbool(-1)), false);
        RegVar("enabled", _ => Out(FirstBehaviour(Self<PlacementNode>()!).Enabled), _ => FirstBehaviour(Self<PlacementNode>()!).Enabled = Vbool(-1), false);
        RegVar("x", _ => Out(Self<PlacementNode>()!.LocalPosition.x), _ => { var n = Self<PlacementNode>()!; var p = n.LocalPosition; p.x = Vfloat(-1); n.LocalPosition = p; }, false);
        RegVar("y", _ => Out(Self<PlacementNode>()!.LocalPosition.y), _ => { var n = Self<PlacementNode>()!; var p = n.LocalPosition; p.y = Vfloat(-1); n.LocalPosition = p; }, false);
        RegVar("z", _ => Out(Self<PlacementNode>()!.LocalPosition.z), _ => { var n = Self<PlacementNode>()!; var p = n.LocalPosition; p.z = Vfloat(-1); n.LocalPosition = p; }, false);
        RegVar("width", _ => Out(Rect().SizeDelta.x), _ => { var r = Rect(); var s = r.SizeDelta; s.x = Vfloat(-1); r.SizeDelta = s; }, false);
        RegVar("height", _ => Out(Rect().SizeDelta.y), _ => { var r = Rect(); var s = r.SizeDelta; s.y = Vfloat(-1); r.SizeDelta = s; }, false);
        RegVar("size", _ => Out(Rect().SizeDelta), _ => Rect().SizeDelta = (Vector2)Translator.ToType(L, 2, typeof(Vector2))!, false);
        RegVar("rect", _ => Out(Rect().Rect), null, false);
        lua.Binder.EndClass();

        // The UI button class comes with the engine's UI; until it exists its entry is still taken, so the pool's
        // numbering stays the same (a class registered later starts at func43), but nothing is registered.
        if (FindType("Engine.UI.Button") is { } button)
        {
            BeginClass(button, typeof(Component));
            RegFunction("SetBtnEnable", _ => SetMember(Vobject(1)!, "interactable", Vbool(-1)), false);
            lua.Binder.EndClass();
        }
        else _ = new TryCatch(_ => throw new InvalidOperationException("the UI button is not available"), "SetBtnEnable", false);

        BeginClass(typeof(Component), typeof(EngineObject));
        RegFunction("SetActive", _ => Self<Component>()!.SceneObject.SetActive(Vbool(-1)), false);
        RegFunction("Hide", _ => Self<Component>()!.SceneObject.SetActive(false), false);
        RegFunction("Show", _ => Self<Component>()!.SceneObject.SetActive(true), false);
        RegVar("activeSelf", _ => Out(Self<Component>()!.SceneObject.ActiveSelf), null, false);
        foreach (var name in new[] { "onClick", "onDown", "onUp", "onExit", "onBeginDrag", "onDrag", "onEndDrag" })
            RegVar(name, null, _ => Transform_PointerEventListener().Set(name, Vfunction(-1)), false);
        RegVar("onMove", null, _ =>
        {
            if (lua_type(L, -1) == LUA_TBOOLEAN)
            {
                // true: the node follows drags with no callback; false: it stops following them.
                if (Vbool(-1)) Transform_PointerEventListener().onMove = null;
                else if (Self<Component>()!.SceneObject.GetComponent<OnMoveFunc>() is { } listener) EngineObject.Destroy(listener);
                return;
            }
            Transform_PointerEventListener().onMove = Vfunction(-1);
        }, false);
        RegVar("material", _ => Out(GetMember(Graphic(), "material")), _ => SetMember(Graphic(), "material", Vobject(2)), false);
        RegVar("color", _ => Out(GetMember(Graphic(), "color")), _ => SetMember(Graphic(), "color", Translator.ToType(L, 2, typeof(Color))), false);
        lua.Binder.EndClass();

        lua.Binder.EndModule();
        lua.Binder.EndModule();
    }

    /// <summary>The node's pointer-event hub, added to the receiver's scene object if it has none.</summary>
    public static PointerEventListener Transform_PointerEventListener()
    {
        var obj = Self<Component>()!.SceneObject;
        return obj.GetComponent<PointerEventListener>() ?? obj.AddComponent<PointerEventListener>();
    }

    private static Type? FindType(string fullName) => LuaBinding.Libraries.ReflectionLibrary.FindType(fullName);

    private static Component Graphic()
    {
        var c = Self<Component>()!;
        return c.SceneObject.GetComponents<Component>().FirstOrDefault(IsGraphic) ?? throw new InvalidOperationException("the node has no UI graphic");
        static bool IsGraphic(Component x) { for (var t = x.GetType(); t != null; t = t.BaseType) if (t.Name == "Graphic") return true; return false; }
    }

    private static PropertyInfo Member(object target, string name) =>
        target.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
        ?? throw new InvalidOperationException($"{target.GetType().Name} has no {name}");

    private static object? GetMember(object target, string name) => Member(target, name).GetValue(target);

    private static void SetMember(object target, string name, object? value) => Member(target, name).SetValue(target, value);

    private static RectNode Rect() => Self<PlacementNode>() as RectNode ?? throw new InvalidOperationException("the node has no rectangle");

    private static Component Selectable(PlacementNode n) =>
        n.SceneObject.GetComponents<Component>().FirstOrDefault(c => c.GetType().GetProperty("interactable") != null || c.GetType().GetProperty("Interactable") != null)
        ?? throw new InvalidOperationException("the node has no selectable component");

    private static PropertyInfo Interactable(PlacementNode n)
    {
        var t = Selectable(n).GetType();
        return t.GetProperty("interactable") ?? t.GetProperty("Interactable")!;
    }

    private static Behaviour FirstBehaviour(PlacementNode n) =>
        n.SceneObject.GetComponent<Behaviour>() ?? throw new InvalidOperationException("the node has no behaviour");
}
