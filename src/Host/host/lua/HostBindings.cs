// Every host, engine and system class that scripts reach by name. One line per class: add yours in its table.
// Base classes come before the classes derived from them.
using Engine;
using LuaBinding;

namespace LuaFramework;

/// <summary>Registers the host's classes with the Lua state (the registration step of the Lua host's creation).</summary>
[LuaWrappers]
// Members a compiled script reaches through LuaJIT's FFI: what moving objects and per-frame code touch most. The
// state cannot be entered while one runs, so each is here because its body never reaches a script:
// the time statics read counters the frame loop keeps;
[LuaDirect(typeof(EngineTime), nameof(EngineTime.FrameCount))]
[LuaDirect(typeof(EngineTime), nameof(EngineTime.Time))]
[LuaDirect(typeof(EngineTime), nameof(EngineTime.DeltaTime))]
// the placement members read or write the node's own fields and mark it and its children changed (engine code only);
[LuaDirect(typeof(PlacementNode), nameof(PlacementNode.LocalPosition))]
[LuaDirect(typeof(PlacementNode), nameof(PlacementNode.Position))]
[LuaDirect(typeof(PlacementNode), nameof(PlacementNode.LocalScale))]
[LuaDirect(typeof(PlacementNode), nameof(PlacementNode.LocalEulerAngles))]
[LuaDirect(typeof(PlacementNode), nameof(PlacementNode.Translate))]
// a UI node's own placement (its LocalPosition overrides the node's: listed again, so UI nodes get it too);
[LuaDirect(typeof(RectNode), nameof(RectNode.LocalPosition))]
[LuaDirect(typeof(RectNode), nameof(RectNode.AnchoredPosition))]
// the number helper converts and rounds;
[LuaDirect(typeof(Util), nameof(Util.Float))]
// the tween creators of a node's placement make a tween of the node and its wrapper (a camera only converts the
// screen point), which start playing with the engine's next frame: nothing in them runs a callback.
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.MoveTo))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.MoveBy))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.LocalMoveTo))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.LocalMoveBy))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.RotateTo))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.RotateBy))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.LocalRotateTo))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.ScaleTo))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.ScaleBy))]
// the UI creators find the node's graphic and make a tween of its colour, or one that only takes time without one;
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.FadeTo))]
[LuaDirect(typeof(PelmoraFrame_DoTween), nameof(PelmoraFrame_DoTween.ColorTo))]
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
        void E(Type t, string module = "Engine") => EngineAndSystemNames.Add(b.Bind(t, module).Name);
        // Structs and enumerations go by typeof, not as type arguments: a generic method made for a struct of another
        // library is code a ready-to-run image cannot hold, which the JIT would compile at start.
        void V(Type t, string shape) { b.BindValueType(t, shape, "Engine"); EngineAndSystemNames.Add("Engine." + t.Name); }
        V(typeof(Vector2), "Vector2");
        V(typeof(Vector3), "Vector3");
        V(typeof(Vector4), "Vector4");
        V(typeof(Quaternion), "Quaternion");
        V(typeof(Color), "Color");
        V(typeof(Rect), "Rect");
        E(typeof(EngineObject));
        E(typeof(SceneObject));
        E(typeof(Component));
        E(typeof(Behaviour));
        E(typeof(PlacementNode));
        E(typeof(RectNode));
        E(typeof(Camera));
        E(typeof(Scene));
        E(typeof(SceneLoader));
        E(typeof(SceneAsset));
        E(typeof(Template));
        E(typeof(AsyncOperation));
        E(typeof(AssetBundle));
        E(typeof(AssetBundleCreateRequest));
        E(typeof(AssetBundleRequest));
        E(typeof(Assets));
        E(typeof(TextAsset));
        E(typeof(Texture));
        E(typeof(Sprite));
        E(typeof(Font));
        E(typeof(AudioClip));
        E(typeof(Engine.Audio.AudioSource));
        E(typeof(Engine.Particles.ParticleSystem));
        E(typeof(Engine.Physics.Collider));
        E(typeof(Engine.Physics.Collider2D));
        E(typeof(Engine.Physics.BoxCollider));
        E(typeof(Engine.Physics.BoxCollider2D));
        E(typeof(Engine.Physics.Rigidbody));
        E(typeof(Engine.Physics.Rigidbody2D));
        E(typeof(Engine.Physics.Collision));
        E(typeof(Engine.Physics.Collision2D));
        E(typeof(EngineRoutine));
        E(typeof(Engine.WaitSeconds));
        E(typeof(WaitRealSeconds));
        E(typeof(WaitEndOfFrame));
        E(typeof(WaitFixedStep));
        E(typeof(EngineTime));
        E(typeof(InputState));
        E(typeof(Touch));
        E(typeof(TouchPhase));
        E(typeof(InputEvent));
        E(typeof(InputEventKind));
        E(typeof(KeyCode));
        E(typeof(Screen));
        E(typeof(ScreenOrientation));
        E(typeof(DeviceOrientation));
        E(typeof(Device));
        E(typeof(SleepTimeout));
        E(typeof(Application));
        E(typeof(RuntimePlatform));
        E(typeof(NetworkReachability));
        E(typeof(EngineLog));
        E(typeof(LogType));
        E(typeof(StoredPreferences));
        E(typeof(Layers));
        E(typeof(EngineRandom));
        E(typeof(Engine.TextLayout.HorizontalWrapMode));
        E(typeof(Engine.TextLayout.VerticalWrapMode));
        E(typeof(Engine.Rendering.Renderer), "Engine.Rendering");
        E(typeof(Engine.Rendering.SpriteRenderer), "Engine.Rendering");
        E(typeof(Engine.Rendering.SkeletonRenderer), "Engine.Rendering");
        E(typeof(Engine.Rendering.Skeleton), "Engine.Rendering");
        E(typeof(Engine.Rendering.SkeletonPart), "Engine.Rendering");
        E(typeof(Engine.Rendering.Material), "Engine.Rendering");
        E(typeof(Engine.Rendering.Shader), "Engine.Rendering");
        E(typeof(Engine.Rendering.RenderTexture), "Engine.Rendering");
        E(typeof(Engine.Rendering.Graphics), "Engine.Rendering");
        E(typeof(Engine.UI.EngineEvent), "Engine.UI");
        E(typeof(Engine.UI.EngineEvent<bool>), "Engine.UI");
        E(typeof(Engine.UI.EngineEvent<float>), "Engine.UI");
        E(typeof(Engine.UI.EngineEvent<string>), "Engine.UI");
        E(typeof(Engine.UI.EngineEvent<Vector2>), "Engine.UI");
        E(typeof(Engine.UI.Canvas), "Engine.UI");
        E(typeof(Engine.UI.CanvasScaler), "Engine.UI");
        E(typeof(Engine.UI.Graphic), "Engine.UI");
        E(typeof(Engine.UI.Image), "Engine.UI");
        E(typeof(Engine.UI.RawImage), "Engine.UI");
        E(typeof(Engine.UI.VerticalGradient), "Engine.UI");
        E(typeof(Engine.UI.Text), "Engine.UI");
        E(typeof(Engine.UI.Selectable), "Engine.UI");
        E(typeof(Engine.UI.Button), "Engine.UI");
        E(typeof(Engine.UI.Toggle), "Engine.UI");
        E(typeof(Engine.UI.ToggleGroup), "Engine.UI");
        E(typeof(Engine.UI.Slider), "Engine.UI");
        E(typeof(Engine.UI.Scrollbar), "Engine.UI");
        E(typeof(Engine.UI.ScrollRect), "Engine.UI");
        E(typeof(Engine.UI.InputField), "Engine.UI");
        E(typeof(Engine.UI.RectMask2D), "Engine.UI");
        E(typeof(Engine.UI.Mask), "Engine.UI");
        E(typeof(Engine.UI.LayoutGroup), "Engine.UI");
        E(typeof(Engine.UI.HorizontalLayoutGroup), "Engine.UI");
        E(typeof(Engine.UI.VerticalLayoutGroup), "Engine.UI");
        E(typeof(Engine.UI.LayoutElement), "Engine.UI");
        E(typeof(Engine.UI.ContentSizeFitter), "Engine.UI");
        E(typeof(Engine.UI.RectOffset), "Engine.UI");
        E(typeof(Engine.UI.ColorBlock), "Engine.UI");
        E(typeof(Engine.UI.TextAnchor), "Engine.UI");
        E(typeof(Engine.UI.ImageType), "Engine.UI");
        E(typeof(Engine.UI.FitMode), "Engine.UI");
        E(typeof(Engine.UI.ScaleMode), "Engine.UI");
        E(typeof(Engine.UI.ScreenMatchMode), "Engine.UI");
        E(typeof(Engine.UI.MovementType), "Engine.UI");
        E(typeof(Engine.UI.SliderDirection), "Engine.UI");
        E(typeof(Engine.UI.ScrollbarDirection), "Engine.UI");
        E(typeof(Engine.UI.LineType), "Engine.UI");
        E(typeof(Engine.UI.SelectionState), "Engine.UI");
        E(typeof(Engine.EventSystems.BaseEventData), "Engine.EventSystems");
        E(typeof(Engine.EventSystems.PointerEventData), "Engine.EventSystems");
        E(typeof(Engine.EventSystems.InputButton), "Engine.EventSystems");
        E(typeof(Engine.EventSystems.EventSystem), "Engine.EventSystems");
        E(typeof(Engine.Networking.WebLoader), "Engine.Networking");
        E(typeof(Engine.Networking.CertificateCheck), "Engine.Networking");

        // System namespace table: URIs, the process environment and the generic callback kinds.
        void S(Type t) => EngineAndSystemNames.Add(b.Bind(t, "System").Name);
        S(typeof(Uri));
        S(typeof(Environment));
        b.Bind(typeof(Environment.SpecialFolder), "System.Environment");
        b.Bind(typeof(Environment.SpecialFolderOption), "System.Environment");
        S(typeof(Action));
        S(typeof(Action<int>));
        S(typeof(Action<bool>));
        S(typeof(Predicate<int>));
        S(typeof(Comparison<int>));
        S(typeof(Func<int, int>));
        S(typeof(Func<bool>));
        S(typeof(Action<Font>));
        S(typeof(Action<AsyncOperation>));
        S(typeof(Action<EngineObject>));
        S(typeof(Action<List<EngineObject>>));
        S(typeof(Action<string>));
        S(typeof(Action<int, int>));
        S(typeof(Action<string, string, LuaByteBuffer>));
        S(typeof(Action<ushort, LuaByteBuffer>));

        // Global table.
        b.Bind<TouchTriggerUtility>();
        b.Bind<TouchTriggerUtility.VoidDelegate>("TouchTriggerUtility");
        b.Bind<CollisionTriggerUtility>();
        b.Bind<CollisionTriggerUtility.VoidDelegate>("CollisionTriggerUtility");
        b.Bind<PelmoraFrame_NotificationToLua>();
        b.Bind<PelmoraFrame_NotificationToLua.DelegateOnSupportScreenRotate>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegateOnPause>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegateOnResume>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegateOnMenuBack>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegatePickPhotoBack>("PelmoraFrame_NotificationToLua");
        b.Bind<PelmoraFrame_NotificationToLua.DelegatePickIOSPhotoBack>("PelmoraFrame_NotificationToLua");
        b.Bind<PointerEventListener>();
        b.Bind(typeof(PelmoraFrame_UIEvent));
        b.Bind(typeof(PelmoraFrame_CreateQRCode));
        b.Bind(typeof(Client));
        b.Bind(typeof(AppInfo));
        b.Bind<FacebookUtil>();
        b.Bind(typeof(FacebookUtil.ERROR), "FacebookUtil");
        b.Bind<AndroidSDKManager>();
        b.Bind<XcodeSDKManager>();
        b.Bind<WebRequestCertificateHandler>();
        b.Bind<EmojiText>();
        b.Bind<FS_ScreenWave>();
        // Not named by the alias script: scripts add it to an input field and set its input.
        b.Bind<EmojiFilter>();
        b.Bind<PelmoraFrame_DoTween>();
        b.Bind<ErrorOverlay>();

        // Table Tweening: the tween engine's enumerations (ease and loop numbers scripts pass to DoTween).
        b.Bind(typeof(Engine.Tweening.Ease), "Tweening");
        b.Bind(typeof(Engine.Tweening.LoopType), "Tweening");
        b.Bind(typeof(Engine.Tweening.RotateMode), "Tweening");
        b.Bind(typeof(Tweening.PathType), "Tweening");
        b.Bind(typeof(Tweening.PathMode), "Tweening");

        // Table LuaFramework.
        b.Bind(typeof(Util), "LuaFramework");
        // Lists of names cross in both directions (InPackGameName, bundle and asset name lists): scripts build them
        // with List_string.New() and :Add, and walk them with :ForEach(function(name) ... end).
        b.Bind<List<string>>("System.Collections.Generic");
        b.Bind(typeof(PelmoraFrame_ResourceManager), "LuaFramework");
        b.Bind(typeof(PelmoraFrame_GameManager), "LuaFramework");
        b.Bind(typeof(PelmoraFrame_AppConst), "LuaFramework");
        b.Bind(typeof(PelmoraFrame_SceneManager), "LuaFramework");
        b.Bind(typeof(PelmoraFrame_SoundManager), "LuaFramework");
        b.Bind(typeof(ModuleManifest), "LuaFramework");
        b.Bind(typeof(PlayerTexts), "LuaFramework");

        // Table IO.
        b.Bind(typeof(IO.PelmoraFrame_Launcher), "IO");
        b.Bind<IO.PelmoraFrame_EngineLogger>("IO");
        b.Bind<IO.UiLoop>("IO");
        b.Bind<IO.PelmoraFrame_LauncherArgs>("IO");
    }
}
