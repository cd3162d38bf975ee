// Every host, engine and system class that scripts reach by name. One line per class: add yours in its table.
// Base classes come before the classes derived from them.
using Engine;
using LuaBinding;

namespace LuaFramework;

/// <summary>Registers the host's classes with the Lua state (the registration step of the Lua host's creation).</summary>
public static class HostBindings
{
    /// <summary>The engine and system classes registered, by script name, in registration order (they get alias identities).</summary>
    public static readonly List<string> EngineAndSystemNames = [];

    /// <summary>Registers everything that exists.</summary>
    public static void Register(LuaState lua)
    {
        EngineAndSystemNames.Clear();
        var b = lua.Binder;
        lua.Translator.IsDestroyed = o => o is EngineObject e && e.IsDestroyed;

        // Engine namespace table.
        void E(Type t, string module = "Engine") { b.Bind(t, module); EngineAndSystemNames.Add(module + "." + LuaBinder.DefaultName(t)); }
        void V<T>(string shape) { b.BindValueType(typeof(T), shape, "Engine"); EngineAndSystemNames.Add("Engine." + typeof(T).Name); }
        V<Vector2>("Vector2");
        V<Vector3>("Vector3");
        V<Vector4>("Vector4");
        V<Quaternion>("Quaternion");
        V<Color>("Color");
        V<Rect>("Rect");
        E(typeof(EngineObject));
        E(typeof(SceneObject));
        E(typeof(Component));
        E(typeof(Behaviour));
        E(typeof(PlacementNode));
        E(typeof(RectNode));
        E(typeof(Camera));
        E(typeof(EngineTime));
        E(typeof(InputState));
        E(typeof(KeyCode));
        E(typeof(Screen));
        E(typeof(Application));
        E(typeof(EngineLog));
        E(typeof(StoredPreferences));
        E(typeof(AsyncOperation));

        // System namespace table: URIs, the process environment and the generic callback kinds.
        void S(Type t) { b.Bind(t, "System"); EngineAndSystemNames.Add("System." + LuaBinder.DefaultName(t)); }
        S(typeof(Uri));
        S(typeof(Environment));
        b.Bind<Environment.SpecialFolder>("System.Environment");
        b.Bind<Environment.SpecialFolderOption>("System.Environment");
        S(typeof(Action));
        S(typeof(Action<int>));
        S(typeof(Action<bool>));
        S(typeof(Predicate<int>));
        S(typeof(Comparison<int>));
        S(typeof(Func<int, int>));
        S(typeof(Func<bool>));
        S(typeof(Action<AsyncOperation>));
        S(typeof(Action<EngineObject>));
        S(typeof(Action<List<EngineObject>>));
        S(typeof(Action<string>));
        S(typeof(Action<int, int>));
        S(typeof(Action<string, string, LuaByteBuffer>));
        S(typeof(Action<ushort, LuaByteBuffer>));

        // Global table.
        b.Bind<PelmoraFrame_NotificationToLua>();
        b.Bind<PelmoraFrame_NotificationToLua.DelegateOnSupportScreenRotate>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegateOnPause>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegateOnResume>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegateOnMenuBack>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegatePickPhotoBack>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegatePickIOSPhotoBack>("PelmoraFrame_NotificationToLua");
        b.Bind(typeof(AppInfo));

        // Table LuaFramework.
        b.Bind(typeof(Util), "LuaFramework");
        // Lists of names cross in both directions (InPackGameName, bundle and asset name lists): scripts build them
        // with List_string.New() and :Add, and walk them with :ForEach(function(name) ... end).
        b.Bind<List<string>>("System.Collections.Generic");
        b.Bind(typeof(PelmoraFrame_ResourceManager), "LuaFramework");
        b.Bind(typeof(PelmoraFrame_GameManager), "LuaFramework");
        b.Bind(typeof(PelmoraFrame_AppConst), "LuaFramework");

        // Table IO.
        b.Bind(typeof(IO.PelmoraFrame_Launcher), "IO");
        b.Bind<IO.PelmoraFrame_EngineLogger>("IO");
        b.Bind<IO.UiLoop>("IO");
        b.Bind<IO.PelmoraFrame_LauncherArgs>("IO");
    }
}
