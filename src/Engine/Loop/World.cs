// All per-run engine state in one place, so a headless run (a test) can start from a clean engine.
namespace Engine;

internal sealed class World
{
    public static World Current { get; private set; } = new();

    public readonly LifeCycle LifeCycle = new();
    public readonly RoutineScheduler Routines = new();
    public readonly InvokeScheduler Invokes = new();
    public readonly DestructionQueue Destruction = new();
    public readonly OperationPump Operations = new();
    public readonly SceneRegistry Scenes = new();

    /// Ends the previous run (every object destroyed, so behaviours leave whatever registries they joined,
    /// every bundle closed) and starts from default settings.
    public static void Reset()
    {
        Current.DestroyEverything();
        AssetBundle.CloseAll();
        Assets.Reset();
        Current = new World();
        EngineTime.Reset();
        InputState.Reset();
        Screen.Reset();
        Device.Reset();
        Layers.Reset();
        Application.Reset();
        StoredPreferences.Reset();
        EngineLog.ClearListeners();
        NativePlatform.Reset();
    }

    private void DestroyEverything()
    {
        foreach (var scene in Scenes.Loaded.ToList())
            foreach (var root in scene.RootObjects.ToArray())
            {
                try { EngineObject.DestroyImmediate(root); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
    }
}
