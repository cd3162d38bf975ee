// The content of the first scene: the splash object with `lanch`, the two inactive objects it
// activates one frame apart (the entry object with `Main`, then the manager object with the Lua host
// and the network's main-thread pump), the object with the device bridges that the native layer sends its
// answers to, the pointer event system the scripts' UI relies on, and the boot screen shown until the hall
// is up.
using Engine;
using Engine.EventSystems;

namespace LuaFramework;

public static class FirstScene
{
    /// <summary>The pump's interval in the first scene: a pass every frame, so answers, pushes and log lines
    /// reach the scripts at the next frame instead of waiting up to the pump's default 0.2 s.</summary>
    public const float PumpInterval = 0;

    /// <summary>The object carrying the device bridges; the native layer addresses its answers to this name.</summary>
    public const string SdkObjectName = "SDKManager";

    /// <summary>Builds the object with the Android and iOS bridges, kept across scene loads. The native layer must be
    /// registered first: the Android bridge fetches the activity when it is created.</summary>
    public static SceneObject BuildSdkObject()
    {
        var sdk = new SceneObject(SdkObjectName);
        sdk.AddComponent<AndroidSDKManager>();
        sdk.AddComponent<XcodeSDKManager>();
        EngineObject.SurviveSceneLoads(sdk);
        return sdk;
    }

    /// <summary>Builds the three objects in the active scene and returns the splash component.</summary>
    public static lanch Build()
    {
        var main = new SceneObject("Main");
        main.SetActive(false);
        main.AddComponent<Main>();

        var manager = new SceneObject("GameManager");
        manager.SetActive(false);
        manager.AddComponent<LuaManager>();
        manager.AddComponent<IO.UiLoop>().DispatchInterval = PumpInterval;
        // The Lua state and the network pump serve the scripts for the whole process; a script's scene
        // change must not take them with the old scene.
        EngineObject.SurviveSceneLoads(manager);

        BuildSdkObject();

        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        EngineObject.SurviveSceneLoads(events);

        // From the first frame the window shows the name and the start's progress, not an empty dark screen.
        BootScreen.Build();

        var splash = new SceneObject("lanch").AddComponent<lanch>();
        splash.Main = main;
        splash.GameManager = manager;
        return splash;
    }
}
