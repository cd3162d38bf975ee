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
    public readonly Tweening.TweenRunner Tweens = new();

    /// <summary>Drops the previous run: its objects are left alone (no life-cycle calls: hosts keep static references
    /// to them across headless runs), its bundles closed, every setting back to its default.</summary>
    public static void Reset()
    {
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
        Rendering.PresentationRegistries.Reset();
    }
}
